using System.Globalization;
using CatRace.Engine;

namespace App;

/// <summary>Logs text wrapped in a colour tag, so it stands out in a log viewer that renders rich text.</summary>
public static class CustomDebug
{
    private const string CloseTag = "</color>";

    public static void Log(string text, Color colour) => TamselDebug.Log(Wrap(text, colour));

    public static void LogWarning(string text, Color colour) => TamselDebug.LogWarning(Wrap(text, colour));

    /// <summary>"&lt;color=#RRGGBBAA&gt;" for the colour.</summary>
    public static string GetPrefix(Color colour) =>
        string.Format(CultureInfo.InvariantCulture, "<color={0}>", string.Format(CultureInfo.InvariantCulture, "#{0}", ToHexRgba(colour)));

    private static string Wrap(string text, Color colour)
    {
        string prefix = GetPrefix(colour);
        return prefix.Length == 0 ? text : prefix + text + CloseTag;
    }

    private static string ToHexRgba(Color c) =>
        $"{ToByte(c.R):X2}{ToByte(c.G):X2}{ToByte(c.B):X2}{ToByte(c.A):X2}";

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
