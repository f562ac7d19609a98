using CatRace.Platform.Auth;
using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Hosting;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Tests.Auth.Tokens;

/// <summary>Remembering checked tokens must not let one outlive its expiry or vouch for an altered token.</summary>
public sealed class IdTokenVerifierTests : IDisposable
{
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "catrace-verifier-tests-" + Guid.NewGuid().ToString("N"));
    private readonly SettableClock clock = new(DateTimeOffset.UtcNow);
    private readonly IdTokenIssuer issuer;
    private readonly IdTokenVerifier verifier;

    public IdTokenVerifierTests()
    {
        var auth = Options.Create(new AuthOptions());
        var keys = new SigningKeys(Options.Create(new PlatformOptions { DataPath = dataPath }), auth);
        issuer = new IdTokenIssuer(keys, auth);
        verifier = new IdTokenVerifier(keys, auth, clock);
    }

    [Fact]
    public async Task A_remembered_token_expires_on_time()
    {
        var token = issuer.Issue("uid-1", clock.Now, clock.Now);
        Assert.Equal("uid-1", (await verifier.VerifyAsync(token)).Uid);

        clock.Now += TimeSpan.FromMinutes(59);
        Assert.Equal("uid-1", (await verifier.VerifyAsync(token)).Uid);

        clock.Now += TimeSpan.FromMinutes(2);
        var late = await verifier.VerifyAsync(token);
        Assert.Null(late.Uid);
        Assert.True(late.IsExpired);
    }

    [Fact]
    public async Task A_token_altered_after_a_successful_check_is_refused()
    {
        var token = issuer.Issue("uid-1", clock.Now, clock.Now);
        Assert.NotNull((await verifier.VerifyAsync(token)).Uid);
        var parts = token.Split('.');
        var otherPayload = issuer.Issue("uid-2", clock.Now, clock.Now).Split('.')[1];

        var altered = await verifier.VerifyAsync(string.Join('.', parts[0], otherPayload, parts[2]));

        Assert.Null(altered.Uid);
    }

    public void Dispose() => Directory.Delete(dataPath, recursive: true);

    private sealed class SettableClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
