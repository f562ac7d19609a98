using CatRace.Engine;

namespace AppPlayerView;

/// <summary>How the title's menus open the platform's pages: documents in the external browser, account pages in the web view.</summary>
internal static class TitleWebPages
{
    public static void OpenExternal(WebUrl.Url page) => Application.OpenURL(WebUrl.GetUrl(page));

    /// <summary>Opens the page full screen in the web view over the current menus; <paramref name="onLoaded"/> hears every page load.</summary>
    public static void OpenWebView(WebUrl.Url page, Action<string> onLoaded) =>
        Binder.MenuSystem?.TransitionToMenu<CommonWebView>(
            new WebViewMenu.MenuFormat(MenuSize.FULL, "", page, "", null, 0, 0, 0, onLoaded));
}
