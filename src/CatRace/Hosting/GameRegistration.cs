using App;
using Microsoft.Extensions.Configuration;

namespace CatRace.Hosting;

/// <summary>Hands the settings to the game and registers its scenes and assets with the engine.</summary>
public static class GameRegistration
{
    /// <summary>Registers the game; its clients get the platform's addresses when <paramref name="platform"/> is up.</summary>
    public static void Register(IConfiguration configuration, Task<PlatformConnection> platform) =>
        GameBootstrap.Register(configuration, platform.ContinueWith(
            started => started.Result.Addresses,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default));
}
