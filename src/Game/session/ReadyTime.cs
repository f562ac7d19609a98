using System.Globalization;

namespace Session;

/// <summary>
/// The text of the host's start reference time: UTC to the whole second, no zone, the same on every
/// machine whatever its locale.
/// </summary>
public static class ReadyTime
{
    private const string Format = "yyyy-MM-dd HH:mm:ss";

    public static string ToText(DateTime utc) => utc.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>Reads a text written by <see cref="ToText"/> as a UTC time.</summary>
    public static bool TryParse(string? text, out DateTime utc) =>
        DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);
}
