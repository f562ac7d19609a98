namespace Api;

/// <summary>
/// What happens to API requests, for whoever listens (connecting indicator, dialogs, result hand-off).
/// Each event has a subscribe, an unsubscribe and a raise operation; the raise bears the event's name.
/// </summary>
public interface IEventBus
{
    void SubscribeConnectReserve(Action<string> callback);
    void UnsubscribeConnectReserve(Action<string> callback);
    /// <summary>A request was accepted into the queue.</summary>
    void ConnectReserve(string iUrl);

    void SubscribeConnectStart(Action<bool> callback);
    void UnsubscribeConnectStart(Action<bool> callback);
    /// <summary>The head request was sent; silent requests show no connecting indicator.</summary>
    void ConnectStart(bool iIsSilent);

    void SubscribeConnectEnd(Action<bool> callback);
    void UnsubscribeConnectEnd(Action<bool> callback);
    /// <summary>The result of the head request is being handled.</summary>
    void ConnectEnd(bool iIsSilent);

    void SubscribeErrorReconnect(Action<int> callback);
    void UnsubscribeErrorReconnect(Action<int> callback);
    /// <summary>Whoever answered a retry offer wants the head request sent again.</summary>
    void ErrorReconnect(int iErrorCode);

    void SubscribeErrorEndConnect(Action<string> callback);
    void UnsubscribeErrorEndConnect(Action<string> callback);
    /// <summary>The queued requests are to fail and the queue to empty.</summary>
    void ErrorEndConnect(string iErrorMessage);

    void SubscribeConnectShutDownError(Action<int, string, string> callback);
    void UnsubscribeConnectShutDownError(Action<int, string, string> callback);
    /// <summary>A request exceeded the retry limit.</summary>
    void ConnectShutDownError(int iErrorCode, string iErrorMessage, string iTitle);

    void SubscribeConnectErrorRetry(Action<int, string, string> callback);
    void UnsubscribeConnectErrorRetry(Action<int, string, string> callback);
    /// <summary>A request failed or timed out and may be retried.</summary>
    void ConnectErrorRetry(int iErrorCode, string iErrorMessage, string iTitle);

    void SubscribeConnectCommonError(Action<int, string, string> callback);
    void UnsubscribeConnectCommonError(Action<int, string, string> callback);
    void ConnectCommonError(int iErrorCode, string iErrorMessage, string iTitle);

    void SubscribeConnectBackTitleError(Action<int, string, string> callback);
    void UnsubscribeConnectBackTitleError(Action<int, string, string> callback);
    void ConnectBackTitleError(int iErrorCode, string iErrorMessage, string iTitle);
}
