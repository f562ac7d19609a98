using App;
using AppPlayerView;
using CatRace.Engine;

namespace GameScene;

/// <summary>The race's message dialog of minimum size with centred text; closing it loads the title scene.</summary>
public static class ErrorDialog
{
    public static void Show(string title, string message)
    {
        TamselDebug.LogError(message);
        AppPlayerView.Binder.ConnectingViewSystem?.ForceShowUI(false);
        static void BackToTitle() => SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Title));
        if (AppPlayerView.Binder.ModalMenuSystem is not { } modal)
        {
            BackToTitle();
            return;
        }
        var format = CommonMessageMenu.MakeMenuFormat(MenuSize.Minimum, title, message, BackToTitle, TextAnchor.MiddleCenter);
        modal.TransitionToModalMenu<CommonMessageMenu>(format);
    }
}
