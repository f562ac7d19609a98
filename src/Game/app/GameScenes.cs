/*
 * Ties each scene name to the delegate that builds it, and runs from GameBootstrap.Register once
 * the settings are loaded. Enum scenes pass through the private helper, which names them with
 * ConfigScene.GetName. GameConfiguration.EntrySceneName uses the same method, so the two agree on
 * names.
 */
using CatRace.Engine;

namespace App;

/// <summary>Registers the game's scenes with the engine; the first registered, "AppInitialize", is the start.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        Register(ConfigScene.Scene.AppInitialize, _ =>
        {
            AppPlayerView.SplashScreen.Build();
            new GameObject(nameof(AppInitializer)).AddComponent<AppInitializer>();
        });
        Register(ConfigScene.Scene.Login, LoginScene.Build);
        Register(ConfigScene.Scene.Title, AppPlayerView.TitleScene.Build);
        Register(ConfigScene.Scene.Matching, GameScene.Assets.MatchingSceneLayout.Build);
        Register(ConfigScene.Scene.Game, scene =>
        {
            // The layout is built before the recorder is added to the same scene.
            GameScene.Assets.GameSceneLayout.Build(scene);
            GameScene.RaceRecorder.AddTo(scene);
        });
        SceneManager.Register(GameScene.RaceViewer.SCENE_NAME, GameScene.Assets.ViewerSceneLayout.Build);
    }

    private static void Register(ConfigScene.Scene scene, Action<Scene> build) =>
        SceneManager.Register(ConfigScene.GetName(scene), build);
}
