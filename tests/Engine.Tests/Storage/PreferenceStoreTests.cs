/*
 * Checks PreferenceStore against real files: leftovers of an interrupted save, damaged content,
 * different cultures, and reads as the wrong type. The tests reopen the file with a second store
 * to see what reached the disk, not what the first store holds in memory. The last two go through
 * PlayerPrefs and an engine whose DataPath is the same folder, where the save happens during Step.
 * Each test case gets its own temporary folder, which Dispose deletes.
 */
using System.Globalization;
using System.Text;

namespace CatRace.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("catrace-prefs-").FullName;

    /// <summary>
    /// The name has to match the file the engine writes below DataPath, because the engine tests
    /// read their result from here.
    /// </summary>
    private string FilePath => Path.Combine(folder, "prefs.json");

    [Theory]
    [InlineData("partial temporary file", "{\"coins\": {\"type\": \"int\", \"va")]
    [InlineData("complete temporary file not yet renamed", "{\"coins\": {\"type\": \"int\", \"value\": \"99\"}}")]
    [InlineData("empty temporary file", "")]
    public void A_crash_while_saving_leaves_the_old_value(string _, string leftover)
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetInt("coins", 7);
        store.Save();
        File.WriteAllText(FilePath + ".tmp", leftover);

        // The leftover must not count as data, even when it is complete: the saved 7 wins over the
        // 99 in it. The next save has to get past the leftover and remove it.
        var reopened = PreferenceStore.Open(FilePath);
        Assert.Equal(7, reopened.GetInt("coins"));

        reopened.SetInt("coins", 8);
        reopened.Save();
        Assert.Equal(8, PreferenceStore.Open(FilePath).GetInt("coins"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The cases run from text that is not JSON to well-formed JSON of the wrong shape, such as an
    /// int whose value is "five".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"coins\": 5}")]
    [InlineData("{\"coins\": {\"type\": \"int\", \"value\": \"five\"}}")]
    [InlineData("{\"coins\": {\"type\": \"colour\", \"value\": \"red\"}}")]
    [InlineData("{\"coins\": {\"value\": \"5\"}}")]
    [InlineData("\0\0\0\0")]
    public void A_damaged_file_gives_defaults_and_is_kept_aside(string content)
    {
        File.WriteAllText(FilePath, content);

        var store = PreferenceStore.Open(FilePath);

        Assert.False(store.HasKey("coins"));
        Assert.Equal(3, store.GetInt("coins", 3));
        // The damaged text has to survive unchanged under the new name, while the normal path
        // becomes usable again for the save below.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        store.SetInt("coins", 4);
        store.Save();
        Assert.Equal(4, PreferenceStore.Open(FilePath).GetInt("coins"));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("tr-TR")]
    [InlineData("ar-SA")]
    public void Values_round_trip_under_any_culture(string cultureName)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
        try
        {
            var store = PreferenceStore.Open(FilePath);
            store.SetFloat("volume", 0.75f);
            store.SetFloat("tiny", -1.25e-7f);
            store.SetInt("best", -123456);
            store.SetString("name", "Kätzchen \"Iİ\" 猫 😀");
            store.Save();

            var reopened = PreferenceStore.Open(FilePath);
            Assert.Equal(0.75f, reopened.GetFloat("volume"));
            Assert.Equal(-1.25e-7f, reopened.GetFloat("tiny"));
            Assert.Equal(-123456, reopened.GetInt("best"));
            Assert.Equal("Kätzchen \"Iİ\" 猫 😀", reopened.GetString("name"));
            // Looks at the raw text, since a round trip alone would also pass if both directions
            // used a comma.
            Assert.Contains("0.75", File.ReadAllText(FilePath, Encoding.UTF8));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_value_read_as_another_type_gives_the_default()
    {
        var store = PreferenceStore.Open(FilePath);
        store.SetString("coins", "12");
        // The text "12" would parse as a number, but the stored type decides, so the default comes
        // back and the string stays as it was.
        Assert.Equal(5, store.GetInt("coins", 5));
        Assert.Equal(1.5f, store.GetFloat("coins", 1.5f));
        Assert.Equal("12", store.GetString("coins"));
    }

    [Fact]
    public void A_failed_write_keeps_the_change_for_the_next_save_and_the_frame_goes_on()
    {
        using var engine = GameEngine.Create(HeadlessBackend.FixedStep(), new EngineOptions { DataPath = folder });
        var failures = 0;
        engine.HookFailed += (_, _) => failures++;

        // A directory where the temporary file must go makes every write fail.
        Directory.CreateDirectory(FilePath + ".tmp");
        PlayerPrefs.SetInt("coins", 42);
        // The write error must not escape from Step; it arrives through HookFailed instead.
        engine.Step();
        Assert.Equal(1, failures);

        Directory.Delete(FilePath + ".tmp");
        // Nothing is set again before this step, so 42 reaches the file only if the failed save
        // left the change pending.
        engine.Step();
        Assert.Equal(42, PreferenceStore.Open(FilePath).GetInt("coins"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame()
    {
        using var engine = GameEngine.Create(HeadlessBackend.FixedStep(), new EngineOptions { DataPath = folder });
        PlayerPrefs.SetString("lang", "de");
        Assert.False(File.Exists(FilePath));

        engine.Step();

        Assert.Equal("de", PreferenceStore.Open(FilePath).GetString("lang"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
