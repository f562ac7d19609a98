/*
 * Reads the arguments in one pass from left to right, looking each name up among the flags, then
 * among the options with a value, and only then trying the Section:Key form. The pass ends early
 * at a help request or at the first argument it cannot accept, returning the settings gathered so
 * far. The error tells the outcomes apart: null for success, empty for help, otherwise a message.
 */
namespace CatRace.Hosting;

/// <summary>
/// Turns the game's command line into configuration keys. Flags (--headless) become "true"; options take the
/// next argument (--frames 120) or an equals sign (--frames=120); "--Section:Key=value" overrides any setting.
/// </summary>
public static class CommandLine
{
    public const string Usage = """
        Usage: CatRace [options]
          --headless            run without a window (no sound, no drawing)
          --frames N            quit after N frames
          --screenshot FILE     write a PNG of the last frame, then quit (needs the window)
          --scene NAME          open a registered scene after the start-up (a development aid)
          --profile NAME        use a separate data folder, preferences and account
          --platform URL        join a platform elsewhere instead of starting one inside the game
          --bot                 play by itself
          --races N             with --bot: quit after N races
          --room CODE|new       join a friend's private room by its code, or make a new one
          --watch MATCHING_ID   watch a race running now (prints its result as a JSON line; headless: then quits)
          --replay FILE         play a saved race (headless: at full speed, prints the goal times, then quits)
          --unthrottled         no vsync, no frame cap
          --verbose             log everything
          --Section:Key=value   override any setting of appsettings.json
        """;

    private static readonly Dictionary<string, string> Flags = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--headless"] = "Game:Headless",
        ["--bot"] = "Game:Bot",
        ["--unthrottled"] = "Game:Unthrottled",
        ["--verbose"] = "Game:Verbose",
    };

    private static readonly Dictionary<string, string> Valued = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--frames"] = "Game:Frames",
        ["--screenshot"] = "Game:Screenshot",
        ["--scene"] = "Game:Scene",
        ["--profile"] = "Game:Profile",
        ["--platform"] = PlatformConnection.AddressKey,
        ["--races"] = "Game:Races",
        ["--room"] = "Game:Room",
        ["--watch"] = "Game:Watch",
        ["--replay"] = "Game:Replay",
    };

    /// <summary>The settings given on the command line, or an error text for the user.</summary>
    public static (Dictionary<string, string?> Settings, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Keys ignore case and a later argument wins, so --races 2 followed by --game:races=3
        // leaves one entry holding 3.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // An argument already consumed as a value does not get here: in "--profile -h" the -h
            // becomes the profile's name.
            if (arg is "--help" or "-h")
            {
                return (settings, "");
            }

            // Only the first equals sign splits, so --Game:Scene=a=b gives the value a=b. With the
            // sign at index 0 the whole argument stays the name and ends up as unknown.
            var equals = arg.IndexOf('=');
            var name = equals > 0 ? arg[..equals] : arg;
            var inline = equals > 0 ? arg[(equals + 1)..] : null;
            if (Flags.TryGetValue(name, out var flagKey))
            {
                settings[flagKey] = inline ?? "true";
            }
            else if (Valued.TryGetValue(name, out var key))
            {
                // Advancing i consumes the next argument, so the loop does not read it again as an
                // option.
                var value = inline ?? (i + 1 < args.Count ? args[++i] : null);
                // A separate value starting with two dashes counts as the next option, so
                // "--frames --bot" reports --frames; the inline form --profile=--x is accepted.
                if (string.IsNullOrEmpty(value) || (inline is null && value.StartsWith("--", StringComparison.Ordinal)))
                {
                    return (settings, $"Option {name} needs a value.");
                }

                settings[key] = value;
            }
            else if (name.StartsWith("--", StringComparison.Ordinal) && name.Contains(':') && inline is not null)
            {
                // Without its dashes the name is the configuration key itself; an empty value is
                // accepted here.
                settings[name[2..]] = inline;
            }
            else
            {
                return (settings, $"Unknown option '{arg}'.");
            }
        }

        return (settings, null);
    }
}
