using BenchmarkDotNet.Attributes;
using CatRace.Platform.Auth;
using CatRace.Platform.Auth.Tokens;
using CatRace.Platform.Hosting;
using Microsoft.Extensions.Options;

namespace CatRace.Bench.Platform;

/// <summary>
/// Cost of checking a bearer ID token: the full RS256 check of a token seen for the first time, and the
/// lookup of a token already checked. Run with `-- --filter *IdTokenVerification*`.
/// </summary>
[MemoryDiagnoser]
public class IdTokenVerificationBench
{
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "catrace-bench-tokens-" + Guid.NewGuid().ToString("N"));
    private IdTokenVerifier uncached = null!;
    private IdTokenVerifier cached = null!;
    private string token = "";

    [GlobalSetup]
    public void Setup()
    {
        var platform = Options.Create(new PlatformOptions { DataPath = dataPath });
        var keys = new SigningKeys(platform, Options.Create(new AuthOptions()));
        uncached = new IdTokenVerifier(keys, Options.Create(new AuthOptions { VerifiedTokenCacheSize = 0 }), TimeProvider.System);
        cached = new IdTokenVerifier(keys, Options.Create(new AuthOptions()), TimeProvider.System);
        var now = DateTimeOffset.UtcNow;
        token = new IdTokenIssuer(keys, Options.Create(new AuthOptions())).Issue(Guid.NewGuid().ToString(), now, now);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dataPath, recursive: true);

    [Benchmark(Baseline = true)]
    public async Task<string?> FirstCheck() => (await uncached.VerifyAsync(token)).Uid;

    [Benchmark]
    public async Task<string?> RepeatedCheck() => (await cached.VerifyAsync(token)).Uid;
}
