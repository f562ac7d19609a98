/*
 * Runs ReplayLibrary on a temporary folder of its own for each test case: saving must prune old
 * races down to the limit, spare other files, and never lose the race just saved. Results are
 * checked by reading the files back through ReplayFormat, not by their names.
 */
using App;
using GameScene;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Race.Replay;

public sealed class ReplayLibraryTests : GameTestBase
{
    private readonly string folder = Directory.CreateTempSubdirectory("catrace-replays-").FullName;

    public ReplayLibraryTests() => GameAssets.RegisterAll();

    public override void Dispose()
    {
        Directory.Delete(folder, true);
        base.Dispose();
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 5)]
    [InlineData(5, 3)]
    public void Saving_keeps_the_newest_races_and_nothing_else_of_the_folder_is_touched(int keep, int races)
    {
        string other = Path.Combine(folder, "notes.txt");
        File.WriteAllText(other, "mine");
        var library = new ReplayLibrary(folder, keep);
        var race = ReplaySamples.Race();
        var times = new List<DateTime>();
        for (int i = 0; i < races; i++)
        {
            // Steps of 61.5 s put half seconds into the times, which must survive the file.
            race.RecordedAtUtc = new DateTime(2026, 12, 24, 23, 0, 0, DateTimeKind.Utc).AddSeconds(i * 61.5);
            times.Add(race.RecordedAtUtc);
            library.Save(race);
        }

        var kept = library.Files();
        // Files lists the oldest first. With keep 5 and 3 races, TakeLast returns all three.
        Assert.Equal(times.TakeLast(keep), kept.Select(p => ReplayFormat.ReadFile(p).RecordedAtUtc));
        Assert.Equal("mine", File.ReadAllText(other));
        Assert.Equal(kept.Count + 1, Directory.GetFiles(folder).Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_race_saved_with_an_earlier_time_than_those_kept_is_still_there_to_play(int keep)
    {
        var library = new ReplayLibrary(folder, keep);
        var race = ReplaySamples.Race();
        // With keep 1, saving minute 10 after 40 must drop 40, though it is the newer race.
        foreach (int minute in new[] { 30, 40, 10, 20, 5 })
        {
            race.RecordedAtUtc = new DateTime(2026, 12, 24, 23, minute, 0, DateTimeKind.Utc);
            string path = library.Save(race);
            Assert.Equal(race.RecordedAtUtc, ReplayFormat.ReadFile(path).RecordedAtUtc);
            Assert.InRange(library.Files().Count, 1, keep);
        }
    }

    [Fact]
    public void Two_races_of_the_same_moment_are_both_kept()
    {
        var library = new ReplayLibrary(folder, 5);
        var race = ReplaySamples.Race();
        string first = library.Save(race);
        race.MatchingId = "another";
        string second = library.Save(race);

        Assert.NotEqual(first, second);
        // Sorted by id, since equal times give no order to expect.
        Assert.Equal(["0f3c9a2be1d84c7f9a6b5e4d3c2b1a09", "another"], library.Files().Select(p => ReplayFormat.ReadFile(p).MatchingId).Order());
    }
}
