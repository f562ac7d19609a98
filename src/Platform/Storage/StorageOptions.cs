namespace CatRace.Platform.Storage;

/// <summary>Settings of "Platform:Storage": the SQLite database of the API and the sign-in service.</summary>
public sealed class StorageOptions
{
    public const string SectionName = "Platform:Storage";

    /// <summary>File name of the database inside the platform's data folder.</summary>
    public string DatabaseFile { get; set; } = "platform.db";

    /// <summary>How long a statement waits for another writer before it fails.</summary>
    public TimeSpan BusyTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Open connections kept for reuse; more may exist while requests peak.</summary>
    public int MaxIdleConnections { get; set; } = 32;
}
