using System.Text.Json;
using System.Globalization;

namespace AppPlayerView;

/// <summary>
/// What every opener of a platform page does when a page has loaded: a closing page closes the top menu;
/// a page of the web application is handed the player's ID token and the API host.
/// </summary>
public static class PlatformPageHandler
{
    public const string CredentialsScriptFormat = "setZORVJWT({0}, {1});";

    public static void OnLoaded(string url)
    {
        if (CloseOnClosingPage(url))
            return;

        // Any other host (a link the player followed) never sees the credentials.
        if (!WebUrl.IsWebApplicationPage(url))
            return;

        string token = App.Binder.DataCollection?.authData.accessToken ?? "";
        Binder.WebViewSystem?.EvaluateJS(CredentialsScript(token, WebUrl.Options.ApiHost));
    }

    /// <summary>
    /// The documents, help and contact pages: a closing page closes them too, but they never need the
    /// player's credentials, so none are handed over even when they share the web application's host.
    /// </summary>
    public static void OnDocumentLoaded(string url) => CloseOnClosingPage(url);

    private static bool CloseOnClosingPage(string url)
    {
        if (!WebUrl.IsClosingPage(url))
            return false;
        Binder.MenuSystem?.GetFrontMenu()?.CloseMenu();
        return true;
    }

    /// <summary>The call with both values as JavaScript string literals, so no value can break out of its quotes.</summary>
    public static string CredentialsScript(string token, string apiHost) =>
        string.Format(CultureInfo.InvariantCulture, CredentialsScriptFormat, JsonSerializer.Serialize(token), JsonSerializer.Serialize(apiHost));
}
