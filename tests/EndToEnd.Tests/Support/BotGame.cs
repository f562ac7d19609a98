namespace CatRace.EndToEnd.Tests.Support;

/// <summary>A real game process playing by itself (headless bot) with its own profile against a platform.</summary>
internal sealed class BotGame : IAsyncDisposable
{
    /// <summary>Start-up, sign-in and one race of about a minute, with room for a slow machine.</summary>
    public static readonly TimeSpan RaceTimeout = TimeSpan.FromSeconds(150);

    private readonly ChildProcess process;

    private BotGame(ChildProcess process) => this.process = process;

    public string Profile { get; private init; } = "";

    public string Transcript => process.Transcript;

    public bool HasExited => process.HasExited;

    /// <summary>The most memory the process has held so far (its peak resident set), in bytes; 0 once it has exited.</summary>
    public long PeakMemory
    {
        get
        {
            try
            {
                var line = File.ReadLines($"/proc/{process.Id}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
                return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
            catch (IOException)
            {
                return 0;
            }
        }
    }

    /// <summary>
    /// A bot game against the given platform; with <paramref name="firstRaceDone"/> its new profile counts its first
    /// race as played (a seeded profile), so it goes straight to an online race. <paramref name="settings"/>
    /// ("--Section:Key=value") come last.
    /// </summary>
    public static BotGame Start(string profile, string dataRoot, Uri http, Uri session, int? races = null, bool firstRaceDone = false,
        IEnumerable<string>? settings = null)
    {
        var arguments = new List<string>
        {
            "--headless", "--bot",
            "--platform", http.ToString(),
            "--Platform:SessionAddress=" + session,
            "--profile", profile,
            "--Game:DataRoot=" + dataRoot,
        };
        if (firstRaceDone)
            arguments.Add("--Game:FirstRaceDone=true");
        if (races is { } n)
            arguments.AddRange(["--races", n.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        arguments.AddRange(settings ?? []);
        return new BotGame(ChildProcess.StartDotnet(profile, BuiltPrograms.GameDll, arguments)) { Profile = profile };
    }

    /// <summary>A bot game with its own embedded platform; <paramref name="arguments"/> come after the profile's.</summary>
    public static BotGame StartEmbedded(string profile, string dataRoot, IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null) =>
        new(ChildProcess.StartDotnet(profile, BuiltPrograms.GameDll, ["--bot", "--profile", profile, "--Game:DataRoot=" + dataRoot, .. arguments], environment))
        {
            Profile = profile,
        };

    public int Id => process.Id;

    /// <summary>The exit code once the game has ended within the time, else null.</summary>
    public Task<int?> WaitForExitAsync(TimeSpan timeout) => process.WaitForExitAsync(timeout);

    public Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan timeout, string what) => process.WaitForLineAsync(match, timeout, what);

    public async Task<BotLine.Result> NextResultAsync(TimeSpan? timeout = null) =>
        BotLine.ReadResult(await process.WaitForLineAsync(BotLine.IsResult, timeout ?? RaceTimeout, "a race result"));

    public async Task<BotLine.Start> NextStartAsync(TimeSpan? timeout = null) =>
        BotLine.ReadStart(await process.WaitForLineAsync(BotLine.IsStart, timeout ?? RaceTimeout, "a race start"));

    public async Task<BotLine.Dialog> NextDialogAsync(TimeSpan timeout) =>
        BotLine.ReadDialog(await process.WaitForLineAsync(BotLine.IsDialog, timeout, "a message dialog"));

    /// <summary>Every output line so far that contains the text.</summary>
    public IReadOnlyList<string> LinesContaining(string text) => process.Lines(l => l.Contains(text, StringComparison.Ordinal));

    public IReadOnlyList<BotLine.Dialog> Dialogs => process.Lines(BotLine.IsDialog).Select(BotLine.ReadDialog).ToList();

    public Task KillAsync() => process.KillAsync();

    public ValueTask DisposeAsync() => process.DisposeAsync();
}
