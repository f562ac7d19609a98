using System.Globalization;
using App;

namespace GameScene;

/// <summary>
/// The replays of one profile, in the "replays" folder of its data folder: saved whole (a temporary file
/// renamed into place, so no replay is ever half written), named by the time of the race so their names
/// sort oldest first, and no more than a set number kept.
/// </summary>
public sealed class ReplayLibrary(string folder, int keep)
{
    public const string FOLDER_NAME = "replays";

    private const string NamePrefix = "race-";

    public string Folder { get; } = folder;

    /// <summary>The library of the running profile, or none when the game keeps no data folder or no replays.</summary>
    public static ReplayLibrary? ForProfile()
    {
        string data = CatRace.Engine.Application.PersistentDataPath;
        if (string.IsNullOrEmpty(data))
            return null;
        int keep = GameConfiguration.Get<ReplayOptions>(ReplayOptions.SectionName).Keep;
        return keep <= 0 ? null : new ReplayLibrary(Path.Combine(data, FOLDER_NAME), keep);
    }

    /// <summary>The saved replays, oldest first.</summary>
    public IReadOnlyList<string> Files() =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, NamePrefix + "*" + ReplayFormat.FILE_EXTENSION).Order(StringComparer.Ordinal).ToList()
            : [];

    /// <summary>Saves the replay and removes the oldest others beyond the number kept; returns its path.</summary>
    /// <exception cref="IOException">The folder cannot be written.</exception>
    public string Save(RaceReplay replay)
    {
        Directory.CreateDirectory(Folder);
        string path = FreeName(replay.RecordedAtUtc);
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, ReplayFormat.Write(replay));
        File.Move(temporary, path);
        Prune(path);
        return path;
    }

    private string FreeName(DateTime recordedAt)
    {
        string stem = NamePrefix + recordedAt.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string path = Path.Combine(Folder, stem + ReplayFormat.FILE_EXTENSION);
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(Folder, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ReplayFormat.FILE_EXTENSION);
        return path;
    }

    /// <summary>Removes the oldest beyond the number kept, never the one just saved (its race may be older, the clock set back).</summary>
    private void Prune(string saved)
    {
        var files = Files().Where(f => f != saved).ToList();
        for (int i = 0; i < files.Count - (keep - 1); i++)
        {
            try
            {
                File.Delete(files[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TamselDebug.LogWarning($"An old replay could not be removed: {e.Message}");
            }
        }
    }
}
