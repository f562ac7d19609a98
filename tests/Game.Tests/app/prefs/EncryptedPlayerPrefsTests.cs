/*
 * Checks the preference layer that encrypts both names and values before they reach PlayerPrefs. A
 * value is turned into text, given a digit suffix by GetPaddingString and encrypted; reading
 * reverses this and returns the caller's default if a step fails. The constructor must configure
 * key and IV before any access. Several tests go around the layer and use StoreKey to inspect or
 * damage the raw entry.
 */
using App;
using CatRace.Engine;
using Microsoft.Extensions.Logging;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.App;

public class EncryptedPlayerPrefsTests : GameTestBase
{
    private const string Key = "K3yForTest5Only0K3yForTest5Only0";
    private const string Iv = "IvForTests0nly12IvForTests0nly12";

    public EncryptedPlayerPrefsTests() => EncryptedPlayerPrefs.Configure(new PreferencesOptions { Key = Key, Iv = Iv });

    /// <summary>
    /// Computes the name under which an entry really sits in PlayerPrefs. This works because
    /// encryption is deterministic: the same name, key and IV give the same text.
    /// </summary>
    private static string StoreKey(string name) => Encrypt.encryptData(name, Key, Iv);

    [Fact]
    public void A_bool_reads_back_over_its_default()
    {
        // The stored value is the opposite of the default passed below, so a failed read cannot
        // pass for a success.
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.KeyVibrateFlag, false);

        Assert.False(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeyVibrateFlag, true));
    }

    [Fact]
    public void Values_of_every_kind_round_trip()
    {
        EncryptedPlayerPrefs.SetInt(PreferenceKeys.TopCount, -42);
        // This text contains something that looks like a suffix. Removal must cut at the real one
        // at the end and leave the inner -1234567 alone.
        EncryptedPlayerPrefs.SetString("Nickname", "ねこ-1234567のレース");
        EncryptedPlayerPrefs.SetString("Empty", "");
        EncryptedPlayerPrefs.SetFloat("Volume", 0.3f);

        Assert.Equal(-42, EncryptedPlayerPrefs.GetInt(PreferenceKeys.TopCount));
        Assert.Equal("ねこ-1234567のレース", EncryptedPlayerPrefs.GetString("Nickname"));
        Assert.Equal("", EncryptedPlayerPrefs.GetString("Empty", "default"));
        Assert.Equal(0.3f, EncryptedPlayerPrefs.GetFloat("Volume"));
    }

    [Fact]
    public void A_float_written_under_one_locale_reads_back_under_another()
    {
        // German and French write 0,75 where English writes 0.75. The stored form must not follow
        // the current culture, or a change of locale would corrupt the value.
        using (new CultureScope("de-DE"))
            EncryptedPlayerPrefs.SetFloat("Volume", 0.75f);

        using (new CultureScope("fr-FR"))
            Assert.Equal(0.75f, EncryptedPlayerPrefs.GetFloat("Volume", 1f));
        using (new CultureScope("en-US"))
            Assert.Equal(0.75f, EncryptedPlayerPrefs.GetFloat("Volume", 1f));
    }

    [Fact]
    public void Neither_the_name_nor_the_value_is_readable_in_the_store()
    {
        EncryptedPlayerPrefs.SetString("SecretName", "SecretValue");

        // The plain name must be unknown to the raw store; the entry is found only under its
        // encrypted name.
        Assert.False(PlayerPrefs.HasKey("SecretName"));
        string stored = PlayerPrefs.GetString(StoreKey("SecretName"));
        Assert.NotEmpty(stored);
        Assert.DoesNotContain("Secret", stored, StringComparison.Ordinal);
        Assert.Equal(StoreKey("SecretName"), StoreKey("SecretName"));
    }

    [Fact]
    public void A_preference_never_written_gives_the_default()
    {
        Assert.Equal(7, EncryptedPlayerPrefs.GetInt(PreferenceKeys.TopCount, 7));
        Assert.True(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeySoundFlag, true));
        // An absent entry is a normal case and must not be reported as damaged.
        Assert.Empty(LogLines);
    }

    /// <summary>
    /// The digits run 1 to 9, then 0, and start over. Length 8 gives 7 + 0 = 7 digits, length 7
    /// gives 7 + 7 = 14, and "True" gives 7 + 4 = 11.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", "-1234567")]
    [InlineData("abcdefg", "-12345678901234")]
    [InlineData("True", "-12345678901")]
    [InlineData("", "-1234567")]
    public void The_suffix_has_seven_digits_plus_the_length_mod_eight(string value, string suffix)
    {
        Assert.Equal(value + suffix, EncryptedPlayerPrefs.GetPaddingString(value));
        // The added zeros imitate the padding left by decryption, which has to go together with
        // the suffix.
        Assert.Equal(value, EncryptedPlayerPrefs.GetPaddingRemoveString(EncryptedPlayerPrefs.GetPaddingString(value) + "\0\0\0"));
    }

    /// <summary>
    /// Each case breaks a different stage of reading: the suffix check, the base64 decoding, the
    /// block length, the decryption and the type of the entry. The other key is also 32 characters
    /// long, so it fails by its content and not by its size. The cases are delegates because the
    /// store can be written only once the test is running.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedValues => new()
    {
        { "no suffix", storeKey => PlayerPrefs.SetString(storeKey, Encrypt.encryptData("12", Key, Iv)) },
        { "not base64", storeKey => PlayerPrefs.SetString(storeKey, "%%% not base64 %%%") },
        { "partial block", storeKey => PlayerPrefs.SetString(storeKey, Convert.ToBase64String(new byte[5])) },
        { "another key", storeKey => PlayerPrefs.SetString(storeKey, Encrypt.encryptData("12-1234567", "AnotherKeyAnotherKeyAnotherKey00", Iv)) },
        { "a number, not a text", storeKey => PlayerPrefs.SetInt(storeKey, 12) },
    };

    [Theory]
    [MemberData(nameof(DamagedValues))]
    public void A_damaged_stored_value_gives_the_default(string because, Action<string> damage)
    {
        damage(StoreKey(PreferenceKeys.TopCount));

        // Assert.True is used for its message, which names the damaged case when the test fails.
        Assert.True(EncryptedPlayerPrefs.GetInt(PreferenceKeys.TopCount, 5) == 5, because);
    }

    [Fact]
    public void A_damaged_value_is_logged_by_name_without_its_content()
    {
        // Encrypted correctly but without a suffix, so the value decrypts to readable text and is
        // then rejected. That is when its content could slip into the log.
        PlayerPrefs.SetString(StoreKey(PreferenceKeys.TopCount), Encrypt.encryptData("1299", Key, Iv));

        Assert.Equal(0, EncryptedPlayerPrefs.GetInt(PreferenceKeys.TopCount));
        Assert.Contains(LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"TopCount\" is damaged") && !l.Text.Contains("1299"));
    }

    [Fact]
    public void A_value_that_does_not_parse_gives_the_default()
    {
        // The entry is intact and has its suffix; it fails later, when "many" is parsed as a
        // number.
        EncryptedPlayerPrefs.SetString(PreferenceKeys.TopCount, "many");

        Assert.Equal(3, EncryptedPlayerPrefs.GetInt(PreferenceKeys.TopCount, 3));
    }

    [Fact]
    public void Deleting_removes_one_entry_or_the_whole_store()
    {
        EncryptedPlayerPrefs.SetInt(PreferenceKeys.TopCount, 2);
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.IsFinishFirstTimePlay, true);
        // Written straight to PlayerPrefs without encryption, to show that DeleteAll empties the
        // whole store and not just the encrypted entries.
        PlayerPrefs.SetInt(PreferenceKeys.CreateUser, 1);

        EncryptedPlayerPrefs.DeleteKey(PreferenceKeys.TopCount);
        Assert.Equal(0, EncryptedPlayerPrefs.GetInt(PreferenceKeys.TopCount));
        Assert.True(EncryptedPlayerPrefs.GetBool(PreferenceKeys.IsFinishFirstTimePlay));

        EncryptedPlayerPrefs.DeleteAll();
        Assert.False(EncryptedPlayerPrefs.GetBool(PreferenceKeys.IsFinishFirstTimePlay));
        Assert.False(PlayerPrefs.HasKey(PreferenceKeys.CreateUser));
    }

    [Fact]
    public void Clearing_the_battle_data_forgets_the_matching_token()
    {
        EncryptedPlayerPrefs.SetBool(PreferenceKeys.KeyMatchingTokenFlag, true);

        CommonFunctions.ClearBattlePrefsData();

        // The default is true, so a removed entry would read as true. Clearing must therefore
        // store false, not delete the key.
        Assert.False(EncryptedPlayerPrefs.GetBool(PreferenceKeys.KeyMatchingTokenFlag, true));
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        // A fresh folder name per run keeps earlier or parallel runs from supplying the value.
        string folder = Path.Combine(Path.GetTempPath(), "catrace-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Disposing the engine stands for quitting the game, so the value must be on disk by
            // the end of this block. The second engine shares nothing with it but the folder and
            // the configured key.
            using (GameEngine.Create(HeadlessBackend.FixedStep(), new EngineOptions { DataPath = folder }))
                EncryptedPlayerPrefs.SetInt(PreferenceKeys.TopCount, 9);

            using (GameEngine.Create(HeadlessBackend.FixedStep(), new EngineOptions { DataPath = folder }))
                Assert.Equal(9, EncryptedPlayerPrefs.GetInt(PreferenceKeys.TopCount));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
