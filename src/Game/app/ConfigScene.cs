namespace App;

/// <summary>The game's scenes and their names; every scene change loads one of these by name.</summary>
public static class ConfigScene
{
    public enum Scene
    {
        AppInitialize = 0,
        Login = 1,
        Title = 2,
        Matching = 3,
        Game = 4,
    }

    public static readonly IReadOnlyDictionary<Scene, string> SceneName = new Dictionary<Scene, string>
    {
        [Scene.AppInitialize] = "AppInitialize",
        [Scene.Login] = "LoginScene",
        [Scene.Title] = "TitleScene",
        [Scene.Matching] = "Matching",
        [Scene.Game] = "GameScene",
    };

    public static string GetName(Scene scene) => SceneName[scene];
}
