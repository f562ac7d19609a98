namespace CatRace.Engine;

public sealed class EngineOptions
{
    /// <summary>This profile's data folder; empty keeps preferences in memory only.</summary>
    public string DataPath { get; init; } = "";

    public string PreferencesFileName { get; init; } = "prefs.json";

    /// <summary>Longest frame the game sees; a longer stall is cut to this.</summary>
    public float MaximumDeltaTime { get; init; } = 0.1f;

    /// <summary>
    /// How long the window may stay minimised or hidden before the application counts as paused. Losing focus
    /// never pauses: a desktop player glances at another window all the time.
    /// </summary>
    public float PauseAfterHiddenSeconds { get; init; } = 10f;

    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
