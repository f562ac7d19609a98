using CatRace.Platform.Hosting;
using CatRace.Platform.Storage;
using CatRace.Platform.Tests.Support;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Tests.Storage;

/// <summary>A fresh platform database on each engine, for tests of the stores below the API.</summary>
internal static class StoreDatabases
{
    public static async Task<(PlatformDatabase Database, Action Cleanup)> CreateAsync(string engine)
    {
        if (engine == "postgres")
        {
            var connectionString = await PostgresServer.CreateDatabaseAsync();
            return (new PostgresDatabase(new StorageOptions { Postgres = connectionString }), () => { });
        }

        var folder = Directory.CreateTempSubdirectory("catrace-store-");
        var database = new SqliteDatabase(Options.Create(new PlatformOptions { DataPath = folder.FullName }), Options.Create(new StorageOptions()));
        return (database, () => folder.Delete(recursive: true));
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
