using System.Text.Json;
using CatRace.Engine;
using GameScene;

namespace App;

/// <summary>
/// Registers the game's packaged data with the engine's resources. The data files ship in the
/// "assets" folder beside the game's assembly, under their resource paths.
/// </summary>
public static class GameAssets
{
    public static string Root { get; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static void RegisterAll()
    {
        RegisterData<ErrorStrings>(ErrorStrings.ResourcePath);
        RegisterData<StageDataCreator>(StageDataCreator.ResourcePath, creator => creator.Validate());
        AppPlayerView.MenuTemplates.RegisterAll();
        AppPlayerView.ResultAssets.RegisterAll();
        AppPlayerView.SoundAssets.RegisterAll();
        GameScene.Assets.StageAssets.RegisterAll();
        GameScene.Assets.HudSprites.RegisterAll();
        GameScene.Assets.GameSceneLayout.RegisterTemplates();
        GameScene.Assets.PauseMenuTemplate.Register();
        RunnerAssets.Register();
        AppPlayerView.SoundAssets.Prewarm();
        AppPlayerView.CommonWebViewTemplate.Register();
        ZORV.Advertisement.ZorvAssets.Register();
        AppPlayerView.TitleMenuTemplates.RegisterAll();
    }

    /// <summary>
    /// Reads "{path}.json" and registers it under the path. A missing or broken file is logged and left
    /// unregistered: whoever loads it then meets an ordinary missing resource.
    /// </summary>
    private static void RegisterData<T>(string resourcePath, Func<T, string?>? validate = null) where T : class
    {
        string file = Path.Combine(Root, resourcePath + ".json");
        try
        {
            var asset = JsonUtils.Deserialize<T>(File.ReadAllText(file))
                ?? throw new JsonException("The file holds null.");
            if (validate?.Invoke(asset) is { } problem)
                TamselDebug.LogError($"Asset \"{resourcePath}\": {problem}");
            Resources.Register(resourcePath, asset);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            TamselDebug.LogError($"Asset \"{resourcePath}\" could not be read from {file}: {e.Message}");
        }
    }
}
