using Microsoft.Extensions.Configuration;

namespace App;

/// <summary>What the executable calls once, with its settings, after creating the engine and before the first scene.</summary>
public static class GameBootstrap
{
    /// <exception cref="InvalidOperationException">A required setting is missing or unusable.</exception>
    public static void Register(IConfiguration configuration)
    {
        GameConfiguration.Initialize(configuration);
        Api.ConfigApi.Configure(configuration);
        SignIn.FirebaseAuthClient.Configure(configuration);
        GameAssets.RegisterAll();
        GameScenes.RegisterAll();
    }
}
