using System.Globalization;

namespace App;

public static class StringExtensions
{
    public static string Formats(this string self, params object?[] values) => string.Format(CultureInfo.InvariantCulture, self, values);

    /// <summary>Turns the "&lt;br&gt;" line breaks of authored texts into line feeds.</summary>
    public static string ConvertLineFeedCode(this string self) => self.Replace("<br>", "\n", StringComparison.Ordinal);

    public static bool IsNullOrWhiteSpace(this string? self) => string.IsNullOrWhiteSpace(self);

    public static bool IsNotNullOrWhiteSpace(this string? self) => !string.IsNullOrWhiteSpace(self);

    /// <summary>Cuts the text into pieces of <paramref name="count"/> UTF-16 units; the last piece holds the rest.</summary>
    public static string[] SubstringAtCount(this string self, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var pieces = new string[(self.Length + count - 1) / count];
        for (int i = 0; i < pieces.Length; i++)
        {
            int start = i * count;
            pieces[i] = self.Substring(start, Math.Min(count, self.Length - start));
        }
        return pieces;
    }
}
