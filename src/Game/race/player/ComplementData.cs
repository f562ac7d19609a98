namespace GameScene;

/// <summary>A correction movement of a remote runner's copy: this speed instead of the speed rule, for this long.</summary>
public sealed class ComplementData
{
    public ComplementData(float speed, float timer)
    {
        Speed = speed;
        Timer = timer;
    }

    /// <summary>Units per second.</summary>
    public float Speed { get; set; }

    /// <summary>Seconds left.</summary>
    public float Timer { get; set; }
}
