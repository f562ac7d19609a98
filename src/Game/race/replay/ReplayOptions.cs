namespace GameScene;

/// <summary>How many replays a profile keeps (section "Game:Replays"); 0 records none.</summary>
public sealed record ReplayOptions
{
    public const string SectionName = "Game:Replays";

    /// <summary>The newest this many races are kept; saving one more removes the oldest.</summary>
    public int Keep { get; init; } = 20;
}
