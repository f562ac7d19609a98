using Microsoft.Extensions.Configuration;

namespace CatRace.Hosting;

/// <summary>Hands the settings to the game and registers its scenes and assets with the engine.</summary>
public static class GameRegistration
{
    public static void Register(IConfiguration configuration) => App.GameBootstrap.Register(configuration);
}
