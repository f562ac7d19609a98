namespace AppPlayerView;

/// <summary>How the title's menus open the platform's pages: inside the window's web view when the game draws pages itself.</summary>
internal static class TitleWebPages
{
    /// <summary>
    /// The documents, help and contact pages: in the web view like the account pages when Chromium draws
    /// them, else in the system browser, with a notice of what happened.
    /// </summary>
    public static void OpenDocument(WebUrl.Url page)
    {
        if (Binder.WebViewSystem is { OpensExternally: false })
            OpenWebView(page, PlatformPageHandler.OnDocumentLoaded);
        else
            OutsideLink.Open(WebUrl.GetUrl(page));
    }

    /// <summary>Opens the page full screen in the web view over the current menus; <paramref name="onLoaded"/> hears every page load.</summary>
    public static void OpenWebView(WebUrl.Url page, Action<string> onLoaded) =>
        Binder.MenuSystem?.TransitionToMenu<CommonWebView>(
            new WebViewMenu.MenuFormat(MenuSize.FULL, "", page, "", null, 0, 0, 0, onLoaded));
}
