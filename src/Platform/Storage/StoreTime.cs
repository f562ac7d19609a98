using System.Globalization;

namespace CatRace.Platform.Storage;

/// <summary>Instants are stored as UTC ISO 8601 text, which sorts as it reads.</summary>
internal static class StoreTime
{
    public const string Format = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static string Text(DateTimeOffset instant) => instant.UtcDateTime.ToString(Format, CultureInfo.InvariantCulture);
}
