namespace CatRace.Bench.Relay;

/// <summary>Command-line options of the relay load tool (<c>--Sessions 200 --PacedSeconds 10 ...</c>).</summary>
internal sealed record RelayLoadOptions
{
    public int Sessions { get; set; } = 200;

    /// <summary>Several session counts to run in turn, such as "10,200,1000,2000"; empty for <see cref="Sessions"/> alone.</summary>
    public string SessionCounts { get; set; } = "";

    /// <summary>Members joining at one time; more at once only makes the server refuse connections.</summary>
    public int JoinsAtOnce { get; set; } = 64;

    public int MembersPerSession { get; set; } = 4;

    /// <summary>Times the whole set of session counts is run, relay and fan-out in turn; the ratios are given as min/median/max over them.</summary>
    public int Rounds { get; set; } = 1;

    /// <summary>Pause between two actions of one member in the paced phase.</summary>
    public int PaceMilliseconds { get; set; } = 300;

    public double PacedSeconds { get; set; } = 10;

    public double BurstSeconds { get; set; } = 10;

    /// <summary>Warm-up before each measured phase, not counted.</summary>
    public double WarmUpSeconds { get; set; } = 2;

    /// <summary>Actions one member may have sent and not yet seen come back, in the burst.</summary>
    public int BurstWindow { get; set; } = 8;

    /// <summary>Size of one action text in characters, about that of an in-race command send.</summary>
    public int ActionSize { get; set; } = 300;

    /// <summary>A relay already running elsewhere; when set, only that one is measured. Several, comma-separated, take the sessions in turn.</summary>
    public string? Address { get; set; }

    /// <summary>
    /// With <see cref="Address"/>: ids of the processes behind it whose CPU counts as the server's, comma-separated
    /// ("1234,1240"), and of one more process whose CPU is shown apart, such as the Redis the nodes share.
    /// </summary>
    public string ServerProcesses { get; set; } = "";

    /// <inheritdoc cref="ServerProcesses"/>
    public int SharedProcess { get; set; }

    /// <summary>
    /// Processes whose cores in use are shown per phase beside the server's and this tool's own, as "name=pid,...":
    /// a figure bound by one of them, not by the server, shows there.
    /// </summary>
    public string ShownProcesses { get; set; } = "";

    /// <summary>"both", "relay" or "plain".</summary>
    public string Targets { get; set; } = "both";
}
