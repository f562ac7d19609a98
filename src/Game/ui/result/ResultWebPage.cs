/*
 * Opens the board-game page by passing the API host plus a fixed path to Application.OpenURL;
 * OnLoaded closes the front menu, if there is one, when an address contains close.html or
 * cancel.html.
 */
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The platform's board-game page opened from the result menu.</summary>
public static class ResultWebPage
{
    public const string SUGOROKU_PATH = "/htdocs/index.html#/?p=/stamp/sugoroku";

    public static void OpenSugoroku(Action<string> onLoaded)
    {
        _ = onLoaded;
        Application.OpenURL(Api.ConfigApi.HOST_URL + SUGOROKU_PATH);
    }

    public static void OnLoaded(string url)
    {
        if ((url.Contains("close.html") || url.Contains("cancel.html")) && Binder.MenuSystem?.GetFrontMenu() is { } front)
            front.CloseMenu();
    }
}
