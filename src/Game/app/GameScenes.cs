using CatRace.Engine;

namespace App;

/// <summary>Registers the game's scenes with the engine; the first registered, "AppInitialize", is the start.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        Register(ConfigScene.Scene.AppInitialize, _ => new GameObject(nameof(AppInitializer)).AddComponent<AppInitializer>());
        Register(ConfigScene.Scene.Login, LoginScene.Build);
        // The title scene gets its objects with the title flow.
        Register(ConfigScene.Scene.Title, _ => { });
        Register(ConfigScene.Scene.Matching, GameScene.Assets.MatchingSceneLayout.Build);
        Register(ConfigScene.Scene.Game, GameScene.Assets.GameSceneLayout.Build);
    }

    private static void Register(ConfigScene.Scene scene, Action<Scene> build) =>
        SceneManager.Register(ConfigScene.GetName(scene), build);
}
