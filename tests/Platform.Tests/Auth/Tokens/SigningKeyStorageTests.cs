using CatRace.Platform.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Options;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Auth.Tokens;

/// <summary>The signing keys live in the data folder, owner-only, and survive a restart.</summary>
public sealed class SigningKeyStorageTests : IDisposable
{
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "catrace-keys-tests-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Tokens_issued_before_a_restart_stay_valid_and_the_key_files_are_owner_only()
    {
        SignedInPlayer player;
        await using (var first = await StartAsync())
        {
            player = await first.Client.NewPlayerAsync();
        }

        await using var second = await StartAsync();
        var login = await second.Client.PostAsync("me.login", player.IdToken);
        var refresh = await second.Client.RefreshAsync(new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["refresh_token"] = player.RefreshToken,
        });

        login.AssertOk();
        Assert.Equal(System.Net.HttpStatusCode.OK, refresh.Status);
        var files = Directory.GetFiles(Path.Combine(dataPath, "keys"));
        Assert.Equal(2, files.Length);
        if (!OperatingSystem.IsWindows())
        {
            foreach (var file in files)
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }

        Assert.All(files, f => Assert.Contains("PRIVATE KEY", File.ReadAllText(f)));
    }

    [Fact]
    public async Task The_sign_in_service_does_not_start_without_an_api_key()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));

        var failure = await Assert.ThrowsAsync<OptionsValidationException>(() => PlatformHost.StartEmbeddedAsync(
            dataPath, "auth", new Dictionary<string, string?> { ["Platform:Auth:ApiKey"] = "" }, timeout.Token));

        Assert.Contains("ApiKey", failure.Message);
    }

    public void Dispose()
    {
        if (Directory.Exists(dataPath))
        {
            Directory.Delete(dataPath, recursive: true);
        }
    }

    private async Task<RunningPlatform> StartAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var (app, endpoints) = await PlatformHost.StartEmbeddedAsync(dataPath, PlatformFixture.Services, PlatformFixture.Settings, timeout.Token);
        return new RunningPlatform(app, new PlatformClient(endpoints.Http!, PlatformFixture.ApiKey));
    }

    private sealed record RunningPlatform(WebApplication App, PlatformClient Client) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            Client.Dispose();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await App.StopAsync(timeout.Token);
            await App.DisposeAsync();
        }
    }
}
