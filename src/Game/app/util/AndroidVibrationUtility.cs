using CatRace.Engine;

namespace App;

/// <summary>The phone vibration call; on the desktop the engine shakes the camera for that long.</summary>
public static class AndroidVibrationUtility
{
    public static void Vibrate(long milliseconds) => Device.Vibrate(milliseconds);

    public static bool isAndroid() => true;
}
