namespace GameScene;

/// <summary>What a remote copy was doing when its distance from its owner was measured: the error counter's split.</summary>
public enum CopyErrorCause
{
    /// <summary>Running with no effect and no lane change.</summary>
    Steady,

    /// <summary>Changing lane, or told of a lane change.</summary>
    LaneChange,

    /// <summary>On a speed-up panel, or told of one.</summary>
    Panel,

    /// <summary>Slowed by a crash, or told of one.</summary>
    Crash,

    /// <summary>Invincible, or told of the star.</summary>
    Star,

    /// <summary>Stunned by the thunder.</summary>
    Stun,
}
