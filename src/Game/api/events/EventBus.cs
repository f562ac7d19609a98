/*
 * Relays request events between raisers and listeners that need not know each other. Subscribing
 * and unsubscribing swap an immutable delegate in the event's field through CallbackList; a raise
 * reads that field once and runs the callbacks on the raiser's own thread before it returns.
 * Errors make a round trip: ConnectErrorDialog hears ConnectErrorRetry or ConnectShutDownError and
 * answers by raising ErrorReconnect or ErrorEndConnect on this same bus.
 */
namespace Api;

/// <summary>The API event bus: one callback list per event; raising an event without subscribers does nothing.</summary>
public sealed class EventBus : IEventBus
{
    /// <summary>
    /// Null means no subscribers; removing the last callback brings the field back to null.
    /// </summary>
    private Action<string>? onConnectReserve;
    private Action<bool>? onConnectStart;
    private Action<bool>? onConnectEnd;
    private Action<int>? onErrorReconnect;
    private Action<string>? onErrorEndConnect;
    private Action<int, string, string>? onConnectShutDownError;
    private Action<int, string, string>? onConnectErrorRetry;
    private Action<int, string, string>? onConnectCommonError;
    private Action<int, string, string>? onConnectBackTitleError;

    /// <summary>
    /// A callback subscribed twice runs twice per raise, and each unsubscribe takes away one
    /// occurrence, so the calls must be paired. A null callback throws.
    /// </summary>
    public void SubscribeConnectReserve(Action<string> callback) => CallbackList.Add(ref onConnectReserve, callback);

    /// <summary>
    /// Callbacks match by target and method, so a method group of the same object is found again;
    /// an unknown callback changes nothing.
    /// </summary>
    public void UnsubscribeConnectReserve(Action<string> callback) => CallbackList.Remove(ref onConnectReserve, callback);

    /// <summary>
    /// The delegate read here fixes who is called: a callback removed during the raise still runs
    /// this time, and one added waits for the next. An exception from one callback skips those
    /// after it and reaches the raiser.
    /// </summary>
    public void ConnectReserve(string iUrl) => Volatile.Read(ref onConnectReserve)?.Invoke(iUrl);

    public void SubscribeConnectStart(Action<bool> callback) => CallbackList.Add(ref onConnectStart, callback);

    public void UnsubscribeConnectStart(Action<bool> callback) => CallbackList.Remove(ref onConnectStart, callback);

    public void ConnectStart(bool iIsSilent) => Volatile.Read(ref onConnectStart)?.Invoke(iIsSilent);

    public void SubscribeConnectEnd(Action<bool> callback) => CallbackList.Add(ref onConnectEnd, callback);

    public void UnsubscribeConnectEnd(Action<bool> callback) => CallbackList.Remove(ref onConnectEnd, callback);

    public void ConnectEnd(bool iIsSilent) => Volatile.Read(ref onConnectEnd)?.Invoke(iIsSilent);

    public void SubscribeErrorReconnect(Action<int> callback) => CallbackList.Add(ref onErrorReconnect, callback);

    public void UnsubscribeErrorReconnect(Action<int> callback) => CallbackList.Remove(ref onErrorReconnect, callback);

    public void ErrorReconnect(int iErrorCode) => Volatile.Read(ref onErrorReconnect)?.Invoke(iErrorCode);

    public void SubscribeErrorEndConnect(Action<string> callback) => CallbackList.Add(ref onErrorEndConnect, callback);

    public void UnsubscribeErrorEndConnect(Action<string> callback) => CallbackList.Remove(ref onErrorEndConnect, callback);

    /// <summary>
    /// ConnectErrorDialog loads the title scene once this returns, so the subscribers have run by
    /// then.
    /// </summary>
    public void ErrorEndConnect(string iErrorMessage) => Volatile.Read(ref onErrorEndConnect)?.Invoke(iErrorMessage);

    public void SubscribeConnectShutDownError(Action<int, string, string> callback) => CallbackList.Add(ref onConnectShutDownError, callback);

    public void UnsubscribeConnectShutDownError(Action<int, string, string> callback) => CallbackList.Remove(ref onConnectShutDownError, callback);

    /// <summary>
    /// ResponseCheck raises this with RETRY_MAX (-3) and empty texts, which ConnectErrorDialog
    /// replaces with default ones. With the default limit of 5, the sixth failed attempt leads
    /// here.
    /// </summary>
    public void ConnectShutDownError(int iErrorCode, string iErrorMessage, string iTitle) => Volatile.Read(ref onConnectShutDownError)?.Invoke(iErrorCode, iErrorMessage, iTitle);

    public void SubscribeConnectErrorRetry(Action<int, string, string> callback) => CallbackList.Add(ref onConnectErrorRetry, callback);

    public void UnsubscribeConnectErrorRetry(Action<int, string, string> callback) => CallbackList.Remove(ref onConnectErrorRetry, callback);

    /// <summary>
    /// The message comes before the title and both are strings, so swapped arguments would compile
    /// and show in each other's place.
    /// </summary>
    public void ConnectErrorRetry(int iErrorCode, string iErrorMessage, string iTitle) => Volatile.Read(ref onConnectErrorRetry)?.Invoke(iErrorCode, iErrorMessage, iTitle);

    public void SubscribeConnectCommonError(Action<int, string, string> callback) => CallbackList.Add(ref onConnectCommonError, callback);

    public void UnsubscribeConnectCommonError(Action<int, string, string> callback) => CallbackList.Remove(ref onConnectCommonError, callback);

    public void ConnectCommonError(int iErrorCode, string iErrorMessage, string iTitle) => Volatile.Read(ref onConnectCommonError)?.Invoke(iErrorCode, iErrorMessage, iTitle);

    public void SubscribeConnectBackTitleError(Action<int, string, string> callback) => CallbackList.Add(ref onConnectBackTitleError, callback);

    public void UnsubscribeConnectBackTitleError(Action<int, string, string> callback) => CallbackList.Remove(ref onConnectBackTitleError, callback);

    public void ConnectBackTitleError(int iErrorCode, string iErrorMessage, string iTitle) => Volatile.Read(ref onConnectBackTitleError)?.Invoke(iErrorCode, iErrorMessage, iTitle);
}
