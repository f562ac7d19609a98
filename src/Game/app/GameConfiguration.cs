using Microsoft.Extensions.Configuration;

namespace App;

/// <summary>
/// The game's settings. The executable calls <see cref="Initialize"/> once at start-up, before the
/// first scene; every service reads its own section from here.
/// </summary>
public static class GameConfiguration
{
    private static IConfiguration? s_configuration;

    public static IConfiguration Configuration =>
        s_configuration ?? throw new InvalidOperationException(
            "The game's settings are not loaded: call GameConfiguration.Initialize at start-up.");

    /// <summary>Whether the game's log stays on after start-up (--verbose); the shipped game keeps it quiet.</summary>
    public static bool KeepLogOn => s_configuration?.GetValue<bool>("Game:Verbose") ?? false;

    /// <summary>A setting's text, or null when it is not set or no settings are loaded (a scene started on its own).</summary>
    public static string? Find(string key) => s_configuration?[key] is { Length: > 0 } value ? value : null;

    /// <summary>
    /// The scene the start-up opens when it is done: the title, or the registered scene "Game:Scene" names
    /// (other than the start-up's own).
    /// </summary>
    public static string EntrySceneName =>
        Find("Game:Scene") is { } name && name != ConfigScene.GetName(ConfigScene.Scene.AppInitialize)
            ? name
            : ConfigScene.GetName(ConfigScene.Scene.Title);

    /// <summary>Takes the settings and checks the sections the game cannot start without.</summary>
    /// <exception cref="InvalidOperationException">A required setting is missing or unusable.</exception>
    public static void Initialize(IConfiguration configuration)
    {
        var preferences = Bind<PreferencesOptions>(configuration, PreferencesOptions.SectionName);
        EncryptedPlayerPrefs.Configure(preferences);
        s_configuration = configuration;
    }

    /// <summary>Adds the platform's addresses to the settings, over whatever they named before.</summary>
    internal static void UsePlatform(PlatformAddresses platform) =>
        s_configuration = new ConfigurationBuilder()
            .AddConfiguration(Configuration)
            .AddInMemoryCollection(platform.Settings)
            .Build();

    /// <summary>The section bound to <typeparamref name="T"/>; a missing section gives the defaults.</summary>
    public static T Get<T>(string sectionName) where T : new() => Bind<T>(Configuration, sectionName);

    private static T Bind<T>(IConfiguration configuration, string sectionName) where T : new() =>
        configuration.GetSection(sectionName).Get<T>() ?? new T();
}
