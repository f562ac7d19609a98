namespace App;

/// <summary>The iOS counterpart of <see cref="AndroidVibrationUtility"/>; nothing to do on this platform.</summary>
public static class IosVibrationUtility
{
    public static void PlaySystemSound(int soundId)
    {
    }
}
