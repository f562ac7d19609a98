using Session;

namespace Matching;

/// <summary>The race being prepared or run: its clock, its length and its course.</summary>
public sealed class GameStateData
{
    /// <summary>The race clock in seconds: 0 until the countdown ends.</summary>
    public float gameTime;

    /// <summary>The course length in units (ground sections × 10).</summary>
    public float goalLength;

    /// <summary>The course; empty until generated on the host or received from it.</summary>
    public StageData stageData = new();
}
