namespace AppPlayerView;

/// <summary>Announces every change of the menus and the modal dialog.</summary>
public interface IEventBus
{
    void SubscribeMenuChangeStarted(Events.OnMenuChangeStarted callback);
    void UnsubscribeMenuChangeStarted(Events.OnMenuChangeStarted callback);
    /// <summary>A menu is about to open on top of <paramref name="source"/> (none when the stack is empty).</summary>
    void MenuChangeStarted(Menu? source, Menu target);

    void SubscribeMenuChanged(Events.OnMenuChanged callback);
    void UnsubscribeMenuChanged(Events.OnMenuChanged callback);
    /// <summary>The top of the stack went from <paramref name="source"/> to <paramref name="target"/>.</summary>
    void MenuChanged(Menu? source, Menu? target);

    void SubscribeMenuHideCompleted(Events.OnMenuHideCompleted callback);
    void UnsubscribeMenuHideCompleted(Events.OnMenuHideCompleted callback);
    void MenuHideCompleted(Menu menu);

    void SubscribeMenuShowStarted(Events.OnMenuShowStarted callback);
    void UnsubscribeMenuShowStarted(Events.OnMenuShowStarted callback);
    void MenuShowStarted(Menu menu);

    void SubscribeMenuShowCompleted(Events.OnMenuShowCompleted callback);
    void UnsubscribeMenuShowCompleted(Events.OnMenuShowCompleted callback);
    /// <summary>A menu finished showing, or its transition ended without showing it.</summary>
    void MenuShowCompleted(Menu menu);
}
