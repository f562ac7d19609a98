/*
 * Holds preferences in a dictionary, each as a kind plus its value in culture-independent text.
 * Open fills the dictionary from the file once; after that, reads and writes touch only memory
 * until Save is called. Setters and deletes raise IsDirty on a real change, and Save does nothing
 * without it. A store without a path follows the same steps but never touches the disk.
 */
using System.Globalization;
using System.Text.Json;

namespace CatRace.Engine;

/// <summary>
/// String, integer and float values by key, kept in one JSON file. Writes go to a temporary file that is
/// flushed and then renamed over the old one, so a crash mid-write leaves the previous file intact.
/// A damaged file is set aside (".corrupt") and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>
    /// Ordinal comparison makes keys case-sensitive: "Volume" and "volume" are two entries.
    /// </summary>
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly string? path;

    private PreferenceStore(string? path)
    {
        this.path = path;
    }

    public bool IsDirty { get; private set; }

    /// <summary>A store that lives only in memory.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>Opens (or starts) the store at the path.</summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(path);
        store.Load();
        return store;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// The getters do not convert between kinds: a key last written by SetInt gives the default
    /// here, not its digits.
    /// </summary>
    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text : defaultValue;

    /// <summary>
    /// The parse cannot fail, since the text of an Int entry comes from SetInt or has passed
    /// TryParse with the same style and culture in Load.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int
            ? int.Parse(e.Text, NumberStyles.Integer, CultureInfo.InvariantCulture)
            : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float
            ? float.Parse(e.Text, NumberStyles.Float, CultureInfo.InvariantCulture)
            : defaultValue;

    /// <summary>
    /// Null is stored as an empty string, so the key exists afterwards.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, value ?? ""));

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// "R" writes text that parses back to the same float, and the invariant culture keeps the
    /// decimal point the same on every device.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, value.ToString("R", CultureInfo.InvariantCulture)));

    public void DeleteKey(string key)
    {
        // Deleting an absent key leaves the store clean, so it causes no write.
        if (values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the store if anything changed. A failed write throws and leaves the store dirty, so the next save retries it.</summary>
    public void Save()
    {
        if (!IsDirty)
        {
            return;
        }

        if (path is null)
        {
            IsDirty = false;
            return;
        }

        // The full path is taken first so that a bare file name also yields a directory, the
        // current one.
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = path + ".tmp";
        // Create truncates a temporary file left by an interrupted save. The block must end before
        // the move below, so that the file is closed when it is renamed.
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, entry) in values)
            {
                writer.WriteStartObject(key);
                writer.WriteString("type", entry.Kind switch { Kind.Int => "int", Kind.Float => "float", _ => "string" });
                writer.WriteString("value", entry.Text);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            // The order matters: the writer's buffer goes to the stream first, then the stream to
            // the disk. Only then may the file replace the old one.
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
        // Reached only if every step above succeeded; an exception leaves the flag set.
        IsDirty = false;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Kind and text must both match to count as unchanged. Setting int 5 over int 5 keeps the
        // store clean, while the string "5" over int 5 is a change.
        if (values.TryGetValue(key, out var old) && old == entry)
        {
            return;
        }

        values[key] = entry;
        IsDirty = true;
    }

    private void Load()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var type = property.Value.GetProperty("type").GetString();
                var text = property.Value.GetProperty("value").GetString() ?? "";
                // A number that does not parse, such as type "int" with value "abc", fails its
                // guard and falls to the last arm, so it is treated like an unknown type.
                var kind = type switch
                {
                    "int" when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) => Kind.Int,
                    "float" when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _) => Kind.Float,
                    "string" => Kind.String,
                    _ => throw new InvalidDataException($"Preference '{property.Name}' has a bad type or value."),
                };
                values[property.Name] = new Entry(kind, text);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException)
        {
            // One bad entry rejects the whole file, so entries read before it are dropped as well.
            // Exceptions outside the filter, such as an I/O error while reading, reach the caller
            // of Open.
            values.Clear();
            var aside = path + ".corrupt";
            // Copied, not moved: the damaged file stays at its path until a later Save replaces
            // it. An earlier copy set aside is overwritten.
            File.Copy(path, aside, overwrite: true);
            Log.Warning($"Preferences at '{path}' could not be read ({e.Message}); starting with defaults. The damaged file was kept as '{aside}'.");
        }
    }

    /// <summary>
    /// A new kind needs its own type name in both Save and Load; Save writes any kind it does not
    /// list as "string".
    /// </summary>
    private enum Kind
    {
        String,
        Int,
        Float,
    }

    /// <summary>
    /// Set relies on the value equality that a record struct provides.
    /// </summary>
    private readonly record struct Entry(Kind Kind, string Text);
}
