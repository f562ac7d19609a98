using CatRace.Platform.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace CatRace.Platform.Tests.Support;

/// <summary>A real platform host with the API and the sign-in service on a loopback port and a temp data folder.</summary>
public sealed class PlatformFixture : IAsyncLifetime
{
    public const string Services = "api,auth";
    public const string ApiKey = "test-api-key";
    public const string GameId = "3f2b8f0e-5a6b-4c1d-9e7f-0123456789ab";

    private WebApplication? app;

    public string DataPath { get; } = Path.Combine(Path.GetTempPath(), "catrace-platform-tests-" + Guid.NewGuid().ToString("N"));

    public Uri BaseAddress { get; private set; } = null!;

    public PlatformClient Client { get; private set; } = null!;

    public static Dictionary<string, string?> Settings => new() { ["Platform:Auth:ApiKey"] = ApiKey };

    public async Task InitializeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var (started, endpoints) = await PlatformHost.StartEmbeddedAsync(DataPath, Services, Settings, timeout.Token);
        app = started;
        BaseAddress = endpoints.Http!;
        Client = new PlatformClient(BaseAddress, ApiKey);
    }

    public T Get<T>() where T : notnull => app!.Services.GetRequiredService<T>();

    public async Task DisposeAsync()
    {
        Client.Dispose();
        if (app is not null)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await app.StopAsync(timeout.Token);
            await app.DisposeAsync();
        }

        Directory.Delete(DataPath, recursive: true);
    }
}
