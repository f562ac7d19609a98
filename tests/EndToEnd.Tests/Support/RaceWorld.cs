namespace CatRace.EndToEnd.Tests.Support;

/// <summary>
/// One test's world: a temp folder, the platform (optionally with the race session relay as a process of
/// its own, so it can be stopped alone) and the bot games; disposing stops every process and deletes the folder.
/// </summary>
internal sealed class RaceWorld : IAsyncDisposable
{
    /// <summary>
    /// Long enough that two players started together meet in one race even on a loaded machine (their sign-ins
    /// end seconds apart); it costs nothing, as the race closes at its second player (<see cref="MatcherSettings"/>).
    /// </summary>
    public static readonly TimeSpan TwoPlayerWaitWindow = TimeSpan.FromSeconds(20);

    /// <summary>A test world has at most two players: the race closes when both entered instead of waiting out the window.</summary>
    public const string CloseAtTwoPlayers = "--Platform:Matcher:CloseAtEntrants=2";

    public static readonly string[] MatcherSettings = ["--Platform:Matcher:WaitWindow=" + TwoPlayerWaitWindow.ToString("c"), CloseAtTwoPlayers];

    private readonly string root = Path.Combine(Path.GetTempPath(), "catrace-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly List<BotGame> games = new();
    private PlatformProcess? platform;
    private PlatformProcess? relay;
    private string[] settings = [];
    private string platformServices = "";

    public PlatformProcess Relay => relay ?? platform!;

    /// <summary>A lone player is matched alone (with computer runners) after this, instead of the window above.</summary>
    public const string ShortMatcherWaitWindow = "--Platform:Matcher:WaitWindow=00:00:02";

    /// <summary>Lets members without an ID token into race sessions: a test's own session member speaks to the relay directly.</summary>
    public const string UnauthenticatedMembers = "--Platform:Session:AllowUnauthenticatedMembers=true";

    public static async Task<RaceWorld> StartAsync(bool separateRelay = false, params string[] settings)
    {
        var world = new RaceWorld { settings = settings };
        Directory.CreateDirectory(world.root);
        try
        {
            if (separateRelay)
            {
                world.platformServices = "api,auth,broker,web";
                world.platform = await PlatformProcess.StartAsync(Path.Combine(world.root, "platform"), world.platformServices, [.. MatcherSettings, .. settings]);
                // The same data folder: the relay checks the ID tokens and races the platform issued and recorded.
                world.relay = await PlatformProcess.StartAsync(Path.Combine(world.root, "platform"), "session", settings);
            }
            else
            {
                world.platform = await PlatformProcess.StartAsync(Path.Combine(world.root, "platform"), "", [.. MatcherSettings, .. settings]);
            }
        }
        catch
        {
            await world.DisposeAsync();
            throw;
        }
        return world;
    }

    /// <summary>Stops the whole platform (by its pid) and lets the caller decide when it comes back.</summary>
    public Task StopPlatformAsync() => platform!.StopAsync();

    /// <summary>Starts the platform (without a relay of its own, the services it had) again on its old addresses, with its data.</summary>
    public async Task RestartPlatformAsync()
    {
        var old = platform!;
        platform = await old.RestartAsync(Path.Combine(root, "platform"), platformServices, [.. MatcherSettings, .. settings]);
        await old.DisposeAsync();
    }

    /// <summary>
    /// Starts a bot; <paramref name="session"/> is the relay's address it is given (another path to the relay, such
    /// as a delaying proxy). Unless <paramref name="firstRaceDone"/> is false its profile starts with the first race
    /// played, so the test plays only the online race it is about.
    /// </summary>
    public BotGame StartGame(string profile, int? races = null, Uri? session = null, bool firstRaceDone = true, IEnumerable<string>? settings = null)
    {
        var game = BotGame.Start(profile, Path.Combine(root, "profiles"), platform!.Http!, session ?? Relay.Session!, races, firstRaceDone, settings);
        games.Add(game);
        return game;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var game in games)
            await game.DisposeAsync();
        if (relay is not null)
            await relay.DisposeAsync();
        if (platform is not null)
            await platform.DisposeAsync();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a process that is going away; the temp folder is cleaned by the system.
        }
    }
}
