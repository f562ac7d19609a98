using System.Text;

namespace App;

public static class DictionaryExtensions
{
    /// <summary>
    /// Key, field separator, value and record separator for every pair in enumeration order.
    /// Nothing is quoted or escaped: this is for logs and simple exports, not for round trips.
    /// </summary>
    public static string ToCSV<TKey, TValue>(
        this IDictionary<TKey, TValue> source, string? fieldSeparator = null, string? recordSeparator = null)
    {
        fieldSeparator ??= ",";
        recordSeparator ??= "\n";
        var text = new StringBuilder();
        foreach (var pair in source)
            text.Append(pair.Key).Append(fieldSeparator).Append(pair.Value).Append(recordSeparator);
        return text.ToString();
    }
}
