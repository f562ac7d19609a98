namespace CatRace.Platform.Storage;

/// <summary>Settings of "Platform:Storage": the database of the API, the sign-in service and the matcher.</summary>
public sealed class StorageOptions
{
    public const string SectionName = "Platform:Storage";

    /// <summary>
    /// A PostgreSQL connection string. When set, the platform keeps its data there (shared by every node)
    /// instead of the SQLite file in the data folder.
    /// </summary>
    public string? Postgres { get; set; }

    /// <summary>File name of the SQLite database inside the platform's data folder.</summary>
    public string DatabaseFile { get; set; } = "platform.db";

    /// <summary>How long a SQLite statement waits for a writer in another process before it fails.</summary>
    public TimeSpan BusyTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Open connections kept for reuse; more may exist while requests peak.</summary>
    public int MaxIdleConnections { get; set; } = 32;

    /// <summary>Most writes committed together in one transaction.</summary>
    public int MaxWriteBatch { get; set; } = 256;
}
