using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// Counts the API requests under way that show the connecting indicator, and shows it while any runs or
/// while a caller forces it on.
/// </summary>
public sealed class ConnectingViewSystem : Behaviour
{
    public const string TEMPLATE_PATH = "Prefabs/AppPlayerView/ConnectingViewSystem";

    public ConnectingUI _connectingUI = null!;

    /// <summary>Forced on by a caller; callers that set it directly call <see cref="Refresh"/> after.</summary>
    public bool m_isForceShow;

    private int m_connectingCount;

    public int ConnectingCount => m_connectingCount;

    public void ForceShowUI(bool iIsShow)
    {
        m_isForceShow = iIsShow;
        Refresh();
    }

    /// <summary>Makes the overlay opaque until the indicator is next shown or hidden.</summary>
    public void ForceShowOverlay() => _connectingUI.ShowOverlay();

    public void Refresh() => _connectingUI.Activate(m_connectingCount > 0, m_isForceShow);

    public bool IsPause() => m_connectingCount > 0 || m_isForceShow;

    public void OnConnectStart(bool iIsSilent)
    {
        if (iIsSilent)
            return;
        m_connectingCount++;
        Refresh();
    }

    public void OnConnectEnd(bool iIsSilent)
    {
        if (iIsSilent)
            return;
        m_connectingCount--;
        Refresh();
    }

    protected override void Awake() => _connectingUI.Activate(false, false);

    protected override void OnEnable()
    {
        var bus = Api.Binder.EventBus;
        bus?.SubscribeConnectStart(OnConnectStart);
        bus?.SubscribeConnectEnd(OnConnectEnd);
    }

    protected override void OnDisable()
    {
        var bus = Api.Binder.EventBus;
        bus?.UnsubscribeConnectStart(OnConnectStart);
        bus?.UnsubscribeConnectEnd(OnConnectEnd);
    }
}
