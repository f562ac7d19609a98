/*
 * Checks that start-up takes its settings from configuration and refuses unusable cipher settings
 * before anything relies on them. The first class calls the configuration step directly, with the
 * shipped settings file or with in-memory values. The second runs the whole registration and then
 * looks at its effects: scenes, error texts, stage data and encrypted preferences.
 */
using App;
using Microsoft.Extensions.Configuration;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.App;

public class GameConfigurationTests : GameTestBase
{
    private static IConfiguration Settings(string? key, string? iv) => new ConfigurationBuilder()
        .AddInMemoryCollection(new Dictionary<string, string?> { ["Game:Preferences:Key"] = key, ["Game:Preferences:Iv"] = iv })
        .Build();

    [Fact]
    public void The_shipped_settings_configure_the_preference_cipher()
    {
        var shipped = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build();

        GameConfiguration.Initialize(shipped);

        var options = GameConfiguration.Get<PreferencesOptions>(PreferencesOptions.SectionName);
        Assert.Null(options.Validate());
        Assert.Equal(32, options.Key.Length);
        Assert.Equal(32, options.Iv.Length);
    }

    /// <summary>
    /// The rows cover a missing key, an IV that is too short, a 32-character key ending in "!" and
    /// a 32-character IV ending in "ü". The last two show that the right length alone is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(null, "IvForTests0nly12IvForTests0nly12", "Game:Preferences:Key")]
    [InlineData("K3yForTest5Only0K3yForTest5Only0", "tooShort", "Game:Preferences:Iv")]
    [InlineData("K3yForTest5Only0K3yForTest5Only!", "IvForTests0nly12IvForTests0nly12", "Game:Preferences:Key")]
    [InlineData("K3yForTest5Only0K3yForTest5Only0", "IvForTests0nly12IvForTests0nly1ü", "Game:Preferences:Iv")]
    public void Unusable_cipher_settings_stop_the_start_naming_the_setting_but_not_its_value(string? key, string? iv, string named)
    {
        var error = Assert.Throws<InvalidOperationException>(() => GameConfiguration.Initialize(Settings(key, iv)));

        Assert.Contains(named, error.Message);
        // Neither value may appear in the message, not even the valid one. OfType drops the null
        // of the first row, which cannot be searched for.
        Assert.All(new[] { key, iv }.OfType<string>(), value => Assert.DoesNotContain(value, error.Message, StringComparison.Ordinal));
    }
}

public class GameBootstrapTests : GameTestBase
{
    [Fact]
    public void The_executable_entry_takes_the_settings_and_registers_assets_and_scenes()
    {
        var shipped = new ConfigurationBuilder().AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json")).Build();

        GameBootstrap.Register(shipped);

        // The first registered scene is the one start-up loads, so its position matters and not
        // just its presence.
        Assert.Equal("AppInitialize", CatRace.Engine.SceneManager.RegisteredScenes[0]);
        Assert.NotNull(ErrorMessage.GetErrorStrings());
        Assert.NotNull(CatRace.Engine.Resources.Load<GameScene.StageDataCreator>(GameScene.StageDataCreator.ResourcePath));
        Assert.Same(shipped, GameConfiguration.Configuration);
        // Writing a number and reading it back exercises the encrypted preferences with the
        // settings just registered.
        EncryptedPlayerPrefs.SetInt(PreferenceKeys.TopCount, 4);
        Assert.Equal(4, EncryptedPlayerPrefs.GetInt(PreferenceKeys.TopCount));
        Assert.DoesNotContain(LogLines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }
}
