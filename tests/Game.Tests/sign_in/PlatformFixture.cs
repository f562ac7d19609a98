using CatRace.PlatformTestSupport;

namespace CatRace.Game.Tests.SignIn;

/// <summary>The platform's API and sign-in service on free loopback ports, with a data folder of its own.</summary>
public sealed class PlatformFixture : IDisposable
{
    public const string API_KEY = "test-sign-in-key";

    private readonly InProcessPlatform platform = Task.Run(() => InProcessPlatform.StartAsync("api,auth",
        new Dictionary<string, string?> { ["Platform:Auth:ApiKey"] = API_KEY })).GetAwaiter().GetResult();

    /// <summary>The platform's address without the trailing slash, as the game's settings hold it.</summary>
    public string Http => platform.Http.ToString().TrimEnd('/');

    public void Dispose() => Task.Run(() => platform.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
