/*
 * Shows one runner's icon and plays its two effects as coroutines. SetPlayer binds the runner that
 * TargetPos and PlayerNo read from. The isStarAnimation flag links the effects: while it is set no
 * clash turn starts, and a turn already running stops.
 */
using System.Collections;
using App;
using CatRace.Engine;

namespace GameScene;

/// <summary>One runner on the minimap: its cat's face, an arrow for the local runner, a ring while invincible.</summary>
public sealed class MinimapPlayerIcon : Behaviour
{
    public const string ICON_PATH = "Images/MiniMap/Icon";

    public Image? icon;
    public GameObject? localPlayerArrow;
    public GameObject? starEffect;
    public BasePlayer? target;
    private bool isStarAnimation;
    private Coroutine? clash;
    private RectTransform? rectTransform;

    public float TargetPos => target?.Transform.LocalPosition.Z ?? 0f;

    public int PlayerNo => target?.PlayerNo ?? 0;

    public bool IsStarAnimation => isStarAnimation;

    /// <summary>
    /// Looked up once and kept, since the minimap asks every frame; added if the object has none.
    /// </summary>
    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public void SetPlayer(BasePlayer? runner)
    {
        target = runner;
        UpdateIcon();
        SetLocalPlayerIconEnable(runner is { IsOwn: true });
        starEffect?.SetActive(false);
    }

    public void UpdateIcon()
    {
        // Skin 2 loads "Images/MiniMap/Icon2"; the invariant culture keeps the path the same under
        // any system language.
        if (icon is not null && target is not null)
            icon.Sprite = ResourceUtil.LoadSafe<Sprite>(ICON_PATH + target.SkinNo.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetLocalPlayerIconEnable(bool enable) => localPlayerArrow?.SetActive(enable);

    public void StartStarAnimation(float time) => StartCoroutine(StarAnimation(time));

    public void StartClashAnimation()
    {
        // Clashes during a star or an unfinished turn are dropped, so two turns never fight over
        // the rotation.
        if (isStarAnimation || clash is { IsRunning: true })
            return;
        clash = StartCoroutine(ClashAnimation());
    }

    public IEnumerator StarAnimation(float time)
    {
        // Raised before the wait, so a running ClashAnimation sees it at its next step.
        isStarAnimation = true;
        starEffect?.SetActive(true);
        yield return new WaitForSeconds(time);
        starEffect?.SetActive(false);
        isStarAnimation = false;
    }

    /// <summary>One full turn in half a second; a star animation cuts it short.</summary>
    public IEnumerator ClashAnimation()
    {
        float t = 0f;
        while (t < 1f && !isStarAnimation)
        {
            // Doubling the frame time fills t in 0.5 s, and the cap stops the turn at exactly -360
            // degrees.
            t = MathF.Min(t + 2f * Time.DeltaTime, 1f);
            Transform.LocalEulerAngles = new System.Numerics.Vector3(0, 0, -360f * t);
            yield return null;
        }
        // Also reached when a star cuts the turn short, so the icon isn't left tilted.
        Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
    }
}
