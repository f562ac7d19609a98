/*
 * Checks which tokens RecentMatchingTokens still links to an owner after a reissue, a withdrawal
 * or the passing of time. Each case starts with t1 for Tama and k1 for Kuro, applies one named
 * step, then looks up all three tokens. Kuro's token is the control: Tama's steps must leave it
 * alone.
 */
using CatRace.Platform.Storage;
using CatRace.Platform.Tests.Support;

namespace CatRace.Platform.Tests.Storage;

public sealed class RecentMatchingTokensTests
{
    private static readonly MatchingTokenOwner Tama = new("0f0e0d0c-0b0a-4908-8706-050403020100", "Tama");
    private static readonly MatchingTokenOwner Kuro = new("1f0e0d0c-0b0a-4908-8706-050403020100", "Kuro");

    /// <summary>What each step does to the tokens "t1" (Tama's first), "t2" (Tama's next) and "k1" (Kuro's).</summary>
    [Theory]
    [InlineData("issued", true, false, true)]
    [InlineData("reissued", false, true, true)]
    [InlineData("withdrawn", false, false, true)]
    [InlineData("lifetime passed", false, false, false)]
    [InlineData("reissued, then lifetime of the first passed", false, true, false)]
    public void Only_the_current_token_issued_here_within_its_lifetime_is_found(string step, bool first, bool next, bool kuro)
    {
        var clock = new SteppedClock();
        var recent = new RecentMatchingTokens(clock);
        recent.Issued("t1", Tama);
        recent.Issued("k1", Kuro);
        // "issued" matches no case, so the starting state is checked as it is.
        switch (step)
        {
            case "reissued":
                recent.Issued("t2", Tama);
                break;
            case "withdrawn":
                recent.Withdrawn(Tama.UserKey);
                break;
            case "lifetime passed":
                // An age of exactly one lifetime already counts as expired.
                clock.Now += RecentMatchingTokens.Lifetime;
                break;
            case "reissued, then lifetime of the first passed":
                // Two halves make t1 and k1 a full lifetime old but t2 only half, so age runs from
                // each token's own issue.
                clock.Now += RecentMatchingTokens.Lifetime / 2;
                recent.Issued("t2", Tama);
                clock.Now += RecentMatchingTokens.Lifetime / 2;
                break;
        }

        Assert.Equal(first ? Tama : null, recent.FindOwner("t1"));
        Assert.Equal(next ? Tama : null, recent.FindOwner("t2"));
        Assert.Equal(kuro ? Kuro : null, recent.FindOwner("k1"));
    }
}
