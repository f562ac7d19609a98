/*
 * Fills a modal dialog from a MenuFormat and runs the caller's callback once it has hidden. A
 * caller builds the format with MakeMenuFormat and passes it as the show parameter;
 * OnPreShowRoutine copies it into the widgets and stores the callback. Closing goes through
 * CloseMenu, and the event bus then reports the finished hide to OnMenuHideCompleted, which runs
 * the callback.
 */
using System.Collections;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// The message dialog: a title, a message and a close button. Its close callback runs once, right after the
/// dialog has finished hiding, which is how error paths move on after the player has read the message.
/// </summary>
public sealed class CommonMessageMenu : ModalMenu
{
    /// <summary>The dialog's show parameter.</summary>
    public sealed class MenuFormat
    {
        public MenuFormat()
        {
        }

        public MenuFormat(MenuSize menuSize, string title, string message, Action? closeAction, TextAnchor msgTextAnchor)
        {
            this.menuSize = menuSize;
            this.title = title;
            this.message = message;
            this.closeAction = closeAction;
            this.msgTextAnchor = msgTextAnchor;
        }

        public MenuSize menuSize { get; set; } = MenuSize.Minimum;

        public string title { get; set; } = "";

        public string message { get; set; } = "";

        public Action? closeAction { get; set; }

        public TextAnchor msgTextAnchor { get; set; } = TextAnchor.MiddleCenter;
    }

    public Text? m_titleText;
    public Text? m_msgText;
    public RectTransform? m_menuRT;

    private Action? m_closeAction;

    public static MenuFormat MakeMenuFormat(MenuSize iMenuSize, string iTitle, string iMessage, Action? iCloseAction, TextAnchor iMsgTextAnchor) =>
        new(iMenuSize, iTitle, iMessage, iCloseAction, iMsgTextAnchor);

    public override Button? DefaultButton => m_closeButton;

    public void Close() => CloseMenu();

    /// <summary>
    /// Drops the pending callback, so the next hide completes without running anything; it has to
    /// be called before the hide is reported.
    /// </summary>
    public void ResetAction() => m_closeAction = null;

    protected override void OnCreated() => OverwriteCloseButtonSettings(Close, SoundResource.SE.Cancel);

    /// <summary>
    /// Listening lasts only while the dialog is enabled, so the finished hide has to be reported
    /// before the object is disabled, or the callback does not run.
    /// </summary>
    protected override void OnEnable() => Binder.EventBus?.SubscribeMenuHideCompleted(OnMenuHideCompleted);

    protected override void OnDisable() => Binder.EventBus?.UnsubscribeMenuHideCompleted(OnMenuHideCompleted);

    protected override IEnumerator OnPreShowRoutine(object? parameter)
    {
        // With a parameter of another type, or null, the texts, size and callback stay as they
        // were.
        if (parameter is MenuFormat format)
        {
            if (m_titleText is not null)
                m_titleText.Content = format.title ?? "";
            if (m_msgText is not null)
            {
                m_msgText.Content = format.message ?? "";
                m_msgText.Alignment = format.msgTextAnchor;
            }

            m_closeAction = format.closeAction;
            if (m_menuRT is not null && format.menuSize is { } size)
            {
                // Only the vertical offsets follow the menu size; the horizontal ones keep their
                // layout values.
                m_menuRT.OffsetMax = m_menuRT.OffsetMax with { Y = size.GetTop() };
                m_menuRT.OffsetMin = m_menuRT.OffsetMin with { Y = size.GetBottom() };
            }
        }

        // The base routine runs last, after the texts and size are set.
        yield return base.OnPreShowRoutine(parameter);
    }

    private void OnMenuHideCompleted(Menu menu)
    {
        // The bus passes a Menu of whatever kind has hidden, so other kinds must not set off this
        // callback.
        if (menu is not CommonMessageMenu)
            return;

        // The field is cleared before the call, because the action may show this dialog again and
        // store a new callback, which clearing afterwards would wipe out. It also keeps a second
        // report from running the same action twice.
        var action = m_closeAction;
        m_closeAction = null;
        action?.Invoke();
    }
}
