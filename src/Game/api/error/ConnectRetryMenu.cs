using System.Collections;
using AppPlayerView;
using CatRace.Engine;

namespace Api;

/// <summary>
/// The dialog that answers a failed request: its title and message, a retry button (when a retry is
/// possible) and the close button, which gives up. The chosen answer runs as the dialog starts closing.
/// </summary>
public sealed class ConnectRetryMenu : ModalMenu
{
    public sealed record MenuFormat(string title, string message, Action? retryAction, Action giveUpAction);

    public Text? m_titleText;
    public Text? m_msgText;
    public Button? m_retryButton;

    private MenuFormat? m_format;
    private float m_giveUpX;

    protected override void OnCreated()
    {
        // The close button gives up (so does Esc): the queue is never left waiting.
        OverwriteCloseButtonSettings(GiveUp, SoundResource.SE.Cancel);
        m_giveUpX = GiveUpRect?.AnchoredPosition.X ?? 0f;
        if (m_retryButton is not null)
            ButtonUtility.ApplyAttributeButton(m_retryButton, Retry, GameObject, SoundResource.SE.OK);
    }

    protected override IEnumerator OnPreShowRoutine(object? parameter)
    {
        m_format = parameter as MenuFormat;
        if (m_titleText is not null)
            m_titleText.Content = m_format?.title ?? "";
        if (m_msgText is not null)
            m_msgText.Content = m_format?.message ?? "";
        bool canRetry = m_format?.retryAction is not null;
        m_retryButton?.GameObject.SetActive(canRetry);
        // Alone, the give-up button sits in the middle.
        if (GiveUpRect is { } giveUp)
            giveUp.AnchoredPosition = giveUp.AnchoredPosition with { X = canRetry ? m_giveUpX : 0f };
        yield return base.OnPreShowRoutine(parameter);
    }

    private RectTransform? GiveUpRect => m_closeButton?.GetComponent<RectTransform>();

    private void Retry() => Answer(m_format?.retryAction);

    private void GiveUp() => Answer(m_format?.giveUpAction);

    private void Answer(Action? action)
    {
        if (m_format is null || InTransition)
            return;
        m_format = null;
        CloseMenu();
        action?.Invoke();
    }
}
