/*
 * Runs the client's dependency check against a live in-process service and against an address
 * where none is expected, and compares the status returned for each.
 */
using SignIn;

namespace CatRace.Game.Tests.SignIn;

/// <summary>The sign-in client's check that the service is configured and answers.</summary>
public sealed class DependencyCheckTests(PlatformFixture platform) : IClassFixture<PlatformFixture>
{
    private PlatformFixture Platform { get; } = platform;

    /// <summary>
    /// A null key stands for the fixture's valid one, since ?? replaces null but not "". The empty
    /// key therefore reaches the client and counts as missing, while a wrong one is sent and
    /// refused as invalid.
    /// </summary>
    [Theory]
    [InlineData(null, DependencyStatus.Available)]
    [InlineData("wrong-key", DependencyStatus.UnavailableInvalid)]
    [InlineData("", DependencyStatus.UnavailableMissing)]
    public async Task The_dependency_check_needs_a_configured_service_that_answers(string? apiKey, DependencyStatus expected)
    {
        using var client = new FirebaseAuthClient(new SignInOptions { BaseAddress = Platform.Http, ApiKey = apiKey ?? PlatformFixture.API_KEY });
        Assert.Equal(expected, await client.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public async Task A_service_that_does_not_answer_is_unavailable()
    {
        // The key is non-empty so that the check gets past the missing-key case and fails on the
        // connection instead.
        using var client = new FirebaseAuthClient(new SignInOptions { BaseAddress = "http://127.0.0.1:1", ApiKey = "k" });
        Assert.Equal(DependencyStatus.UnavailableOther, await client.CheckAndFixDependenciesAsync());
    }
}
