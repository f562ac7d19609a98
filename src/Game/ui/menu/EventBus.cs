/*
 * Passes menu and modal dialog changes to subscribers, synchronously within the raising call.
 * Opening a stacked menu raises change started, show started, show completed, then changed;
 * closing one raises hide completed, then changed. A modal raises only show started, show
 * completed and hide completed.
 */
using Api;

namespace AppPlayerView;

/// <summary>The UI event bus: one callback list per event; raising an event without subscribers does nothing.</summary>
public sealed class EventBus : IEventBus
{
    /// <summary>
    /// Null while nobody subscribes; delegates are immutable, so adding or removing a callback
    /// replaces the reference.
    /// </summary>
    private Events.OnMenuChangeStarted? onMenuChangeStarted;
    private Events.OnMenuChanged? onMenuChanged;
    private Events.OnMenuHideCompleted? onMenuHideCompleted;
    private Events.OnMenuShowStarted? onMenuShowStarted;
    private Events.OnMenuShowCompleted? onMenuShowCompleted;

    public void SubscribeMenuChangeStarted(Events.OnMenuChangeStarted callback) => CallbackList.Add(ref onMenuChangeStarted, callback);

    public void UnsubscribeMenuChangeStarted(Events.OnMenuChangeStarted callback) => CallbackList.Remove(ref onMenuChangeStarted, callback);

    /// <summary>
    /// One read fixes the callbacks for this raise: a change made by a callback counts from the
    /// next raise. An exception skips the remaining callbacks and reaches the raiser.
    /// </summary>
    public void MenuChangeStarted(Menu? source, Menu target) => Volatile.Read(ref onMenuChangeStarted)?.Invoke(source, target);

    public void SubscribeMenuChanged(Events.OnMenuChanged callback) => CallbackList.Add(ref onMenuChanged, callback);

    public void UnsubscribeMenuChanged(Events.OnMenuChanged callback) => CallbackList.Remove(ref onMenuChanged, callback);

    /// <summary>
    /// Closing the only open menu passes it as the source with a null target.
    /// </summary>
    public void MenuChanged(Menu? source, Menu? target) => Volatile.Read(ref onMenuChanged)?.Invoke(source, target);

    public void SubscribeMenuHideCompleted(Events.OnMenuHideCompleted callback) => CallbackList.Add(ref onMenuHideCompleted, callback);

    public void UnsubscribeMenuHideCompleted(Events.OnMenuHideCompleted callback) => CallbackList.Remove(ref onMenuHideCompleted, callback);

    public void MenuHideCompleted(Menu menu) => Volatile.Read(ref onMenuHideCompleted)?.Invoke(menu);

    public void SubscribeMenuShowStarted(Events.OnMenuShowStarted callback) => CallbackList.Add(ref onMenuShowStarted, callback);

    public void UnsubscribeMenuShowStarted(Events.OnMenuShowStarted callback) => CallbackList.Remove(ref onMenuShowStarted, callback);

    public void MenuShowStarted(Menu menu) => Volatile.Read(ref onMenuShowStarted)?.Invoke(menu);

    public void SubscribeMenuShowCompleted(Events.OnMenuShowCompleted callback) => CallbackList.Add(ref onMenuShowCompleted, callback);

    public void UnsubscribeMenuShowCompleted(Events.OnMenuShowCompleted callback) => CallbackList.Remove(ref onMenuShowCompleted, callback);

    /// <summary>
    /// The menu system clears its transitioning menu before raising this, so a callback can open
    /// another menu.
    /// </summary>
    public void MenuShowCompleted(Menu menu) => Volatile.Read(ref onMenuShowCompleted)?.Invoke(menu);
}
