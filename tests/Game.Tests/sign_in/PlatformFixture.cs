using CatRace.Platform.Hosting;
using Microsoft.AspNetCore.Builder;

namespace CatRace.Game.Tests.SignIn;

/// <summary>The platform's API and sign-in service on free loopback ports, with a data folder of its own.</summary>
public sealed class PlatformFixture : IDisposable
{
    public const string API_KEY = "test-sign-in-key";

    private WebApplication? app;
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "catrace-signin-" + Guid.NewGuid().ToString("N"));

    public string Http { get; private set; } = "";

    public PlatformFixture() => Task.Run(StartAsync).GetAwaiter().GetResult();

    public void Dispose() => Task.Run(StopAsync).GetAwaiter().GetResult();

    private async Task StartAsync()
    {
        var (started, endpoints) = await PlatformHost.StartEmbeddedAsync(dataPath, "api,auth",
            new Dictionary<string, string?> { ["Platform:Auth:ApiKey"] = API_KEY }).WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        app = started;
        Http = endpoints.Http!.ToString().TrimEnd('/');
    }

    private async Task StopAsync()
    {
        if (app is not null)
        {
            await app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(5)).Token).ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }

        try
        {
            Directory.Delete(dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
