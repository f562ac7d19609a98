using App;
using AppPlayerView;
using CatRace.Engine;

namespace Api;

/// <summary>
/// Answers the queue's retry offers and its give-up: a dialog with the event's title and message whose
/// buttons retry the request or fail the queue and go back to the title, so a paused queue always recovers.
/// </summary>
public sealed class ConnectErrorDialog : Behaviour
{
    protected override void OnEnable()
    {
        Binder.EventBus?.SubscribeConnectErrorRetry(OnConnectErrorRetry);
        Binder.EventBus?.SubscribeConnectShutDownError(OnConnectShutDownError);
    }

    protected override void OnDisable()
    {
        Binder.EventBus?.UnsubscribeConnectErrorRetry(OnConnectErrorRetry);
        Binder.EventBus?.UnsubscribeConnectShutDownError(OnConnectShutDownError);
    }

    private void OnConnectErrorRetry(int code, string message, string title) =>
        Show(title, message, () => Binder.EventBus?.ErrorReconnect(code));

    /// <summary>The retries are used up: the only answer is to give up.</summary>
    private void OnConnectShutDownError(int code, string message, string title) =>
        Show(title, message, retryAction: null);

    private static void Show(string title, string message, Action? retryAction)
    {
        if (title.Length == 0)
            title = ErrorMessage.GetTitle(ErrorMessage.ErrorTitleType.ConnectionFailed);
        if (message.Length == 0)
            message = ErrorMessage.GetMessage(ErrorMessage.ErrorMessageType.NetworkError);
        if (AppPlayerView.Binder.ConnectingViewSystem is { } connecting)
            connecting.ForceShowUI(false);

        var modals = AppPlayerView.Binder.ModalMenuSystem;
        if (modals is null)
        {
            GiveUp(message);
            return;
        }

        modals.TransitionToModalMenu<ConnectRetryMenu>(new ConnectRetryMenu.MenuFormat(title, message, retryAction, () => GiveUp(message)));
    }

    private static void GiveUp(string message)
    {
        Binder.EventBus?.ErrorEndConnect(message);
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
    }
}
