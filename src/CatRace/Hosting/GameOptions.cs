using System.Text.RegularExpressions;

namespace CatRace.Hosting;

/// <summary>How this run of the game is hosted (the "Game" settings section).</summary>
public sealed partial class GameOptions
{
    public const string SectionName = "Game";

    public bool Headless { get; set; }

    public int? Frames { get; set; }

    public string? Screenshot { get; set; }

    public string? Scene { get; set; }

    public string Profile { get; set; } = "default";

    public bool Bot { get; set; }

    public int? Races { get; set; }

    /// <summary>The matching id of a race to watch (--watch) instead of racing.</summary>
    public string? Watch { get; set; }

    /// <summary>A replay file to play (--replay) instead of racing.</summary>
    public string? Replay { get; set; }

    /// <summary>With --bot: a new profile starts as if its first race (against computer runners) were played, so its first race is online.</summary>
    public bool FirstRaceDone { get; set; }

    public bool Unthrottled { get; set; }

    public bool Verbose { get; set; }

    public int WindowWidth { get; set; } = 450;

    public int WindowHeight { get; set; } = 800;

    /// <summary>Seconds the window may stay minimised or hidden before a race counts it as leaving (losing focus never does).</summary>
    public float PauseAfterHiddenSeconds { get; set; } = 10f;

    /// <summary>Root of all profiles; empty means the user's local data folder.</summary>
    public string DataRoot { get; set; } = "";

    /// <summary>A problem with the options, for the user, or null.</summary>
    public string? Validate()
    {
        if (!ProfileName().IsMatch(Profile))
        {
            return $"Profile name '{Profile}' must be 1 to 32 letters, digits, '-' or '_'.";
        }

        if (Frames is <= 0)
        {
            return "--frames must be a positive number.";
        }

        if (Races is <= 0)
        {
            return "--races must be a positive number.";
        }

        if (FirstRaceDone && !Bot)
        {
            return "Game:FirstRaceDone goes with --bot.";
        }

        if (Headless && Screenshot is not null)
        {
            return "--screenshot needs the window: leave out --headless.";
        }

        if (WindowWidth < 200 || WindowHeight < 200)
        {
            return "The window must be at least 200 x 200.";
        }

        if (!(PauseAfterHiddenSeconds >= 0))
        {
            return "Game:PauseAfterHiddenSeconds must be zero or more.";
        }

        return null;
    }

    /// <summary>This profile's data folder (preferences, account, the embedded platform's data).</summary>
    public string ProfileFolder()
    {
        var root = string.IsNullOrWhiteSpace(DataRoot)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "CatRace", "profiles")
            : DataRoot;
        var folder = Path.Combine(root, Profile);
        Directory.CreateDirectory(folder);
        return folder;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex ProfileName();
}
