using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// The connecting indicator's view: a full-screen overlay that takes every touch while the object is active,
/// and an animated indicator that appears, with the overlay dimmed, once the wait has lasted a second.
/// </summary>
public sealed class ConnectingUI : Behaviour
{
    public const float OVERLAY_DELAY = 1.0f;
    public const float DIMMED_ALPHA = 0.5f;

    public Image _overlay = null!;
    public GameObject _content = null!;
    public Animator? _animator;

    private readonly ManualTimer m_overlayTimer = new();

    /// <summary>True while the dimming and the indicator are shown (not merely blocking).</summary>
    public bool IsShown => _content.ActiveSelf;

    /// <summary>True while the overlay takes touches.</summary>
    public bool IsBlocking => GameObject.ActiveSelf;

    public void Activate(bool iIsShow, bool iIsForceShow)
    {
        bool active = iIsShow || iIsForceShow;
        GameObject.SetActive(active);
        if (!active)
            return;

        if (iIsForceShow)
        {
            m_overlayTimer.end();
            Show(true);
        }
        else
        {
            m_overlayTimer.set(OVERLAY_DELAY);
            Show(false);
        }
    }

    public void Show(bool iIsShow)
    {
        _overlay.Color = _overlay.Color.WithAlpha(iIsShow ? DIMMED_ALPHA : 0f);
        _content.SetActive(iIsShow);
    }

    public void ShowOverlay() => _overlay.Color = _overlay.Color.WithAlpha(1f);

    protected override void Awake()
    {
        if (_animator is not null)
            _animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
    }

    protected override void Update()
    {
        if (m_overlayTimer.tick(Time.UnscaledDeltaTime))
            Show(true);
    }
}
