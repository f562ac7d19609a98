namespace CatRace.Engine;

/// <summary>An axis-aligned rectangle (x, y at the bottom-left corner).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public System.Numerics.Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>The game's screen (the window's drawing area) in pixels.</summary>
public static class Screen
{
    public const int NeverSleep = -1;

    public static int Width => GameEngine.Current.Backend.Width;

    public static int Height => GameEngine.Current.Backend.Height;

    /// <summary>The area not covered by notches or system bars; the whole window on the desktop.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    /// <summary>The screen sleep time-out; <see cref="NeverSleep"/> keeps it awake.</summary>
    public static int SleepTimeout
    {
        get => GameEngine.Current.SleepTimeout;
        set => GameEngine.Current.SleepTimeout = value;
    }
}
