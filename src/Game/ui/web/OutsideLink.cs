using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>
/// Opens an address in the system browser and tells the player what happened: a short notice when the
/// browser took it, a dialog with the address when no browser could start, whose OK copies the address.
/// </summary>
public static class OutsideLink
{
    public static readonly Words OpenedText = new("Opened in your browser", "ブラウザで開きました");

    public static readonly Words FailedTitle = new("Could not open your browser", "ブラウザを開けませんでした");

    public static readonly Words FailedPrompt = new("Open this address in a web browser. OK copies it for you:", "次のアドレスをブラウザで開いてください。OKでコピーします：");

    public static readonly Words CopiedText = new("Address copied", "アドレスをコピーしました");

    public static void Open(string url)
    {
        var opening = Application.OpenURLAsync(url);
        if (opening.IsCompleted)
        {
            Report(url, opening.IsCompletedSuccessfully && opening.Result);
            return;
        }

        var dispatcher = GameEngine.Current.Dispatcher;
        _ = opening.ContinueWith(opened => dispatcher.Post(() => Report(url, opened.IsCompletedSuccessfully && opened.Result)), TaskScheduler.Default);
    }

    private static void Copy(string url)
    {
        Application.CopyToClipboard(url);
        BrowserToast.Show(CopiedText.Current);
    }

    private static void Report(string url, bool opened)
    {
        if (opened)
        {
            BrowserToast.Show(OpenedText.Current);
            return;
        }

        TamselDebug.LogWarning("No browser could open " + url);
        Binder.ModalMenuSystem?.TransitionToModalMenu<CommonMessageMenu>(
            CommonMessageMenu.MakeMenuFormat(MenuSize.Minimum, FailedTitle.Current, FailedPrompt.Current + "\n\n" + url, () => Copy(url), TextAnchor.MiddleCenter));
    }
}
