namespace CatRace.Engine;

public sealed class EngineOptions
{
    /// <summary>This profile's data folder; empty keeps preferences in memory only.</summary>
    public string DataPath { get; init; } = "";

    public string PreferencesFileName { get; init; } = "prefs.json";

    /// <summary>Longest frame the game sees; a longer stall is cut to this.</summary>
    public float MaximumDeltaTime { get; init; } = 0.1f;

    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;
}
