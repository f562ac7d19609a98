namespace CatRace.Engine;

/// <summary>Device services. On the desktop a vibration is a short shake of the main camera.</summary>
public static class Device
{
    public const long DefaultVibrationMilliseconds = 200;

    /// <summary>Raised with the duration whenever the game asks for a vibration.</summary>
    public static event Action<long>? Vibrated;

    public static void Vibrate(long milliseconds = DefaultVibrationMilliseconds)
    {
        var seconds = Math.Clamp(milliseconds, 0, 2000) / 1000f;
        GameEngine.Current.Shake.Start(seconds);
        Vibrated?.Invoke(milliseconds);
    }

    internal static void ResetListeners() => Vibrated = null;
}
