using System.Collections.Concurrent;
using CatRace.Platform.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Storage;

/// <summary>
/// The platform's SQLite database: one file in the data folder, write-ahead logging, a pool of open
/// connections that keep their prepared commands, and the schema brought up to date on first use.
/// </summary>
internal sealed class PlatformDatabase : IDisposable
{
    private readonly ConcurrentBag<StoreConnection> idle = [];
    private readonly string connectionString;
    private readonly int busyTimeoutMs;
    private readonly int maxIdle;
    private int idleCount;
    private bool disposed;

    public PlatformDatabase(IOptions<PlatformOptions> platform, IOptions<StorageOptions> storage)
    {
        var options = storage.Value;
        Path = System.IO.Path.Combine(platform.Value.ResolveDataPath(), options.DatabaseFile);
        busyTimeoutMs = (int)Math.Clamp(options.BusyTimeout.TotalMilliseconds, 0, int.MaxValue);
        maxIdle = Math.Max(1, options.MaxIdleConnections);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The pool below keeps connections together with their prepared commands.
            Pooling = false,
            ForeignKeys = true,
            DefaultTimeout = Math.Max(1, busyTimeoutMs / 1000),
        }.ToString();

        using var lease = Open();
        Migrate(lease);
    }

    public string Path { get; }

    public StoreLease Open()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (idle.TryTake(out var connection))
        {
            Interlocked.Decrement(ref idleCount);
        }
        else
        {
            connection = Connect();
        }

        return new StoreLease(this, connection);
    }

    internal void Return(StoreConnection connection)
    {
        if (disposed || Interlocked.Increment(ref idleCount) > maxIdle)
        {
            Interlocked.Decrement(ref idleCount);
            connection.Dispose();
            return;
        }

        idle.Add(connection);
    }

    public void Dispose()
    {
        disposed = true;
        while (idle.TryTake(out var connection))
        {
            connection.Dispose();
        }
    }

    private StoreConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = $"PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = {busyTimeoutMs};";
        pragma.ExecuteNonQuery();
        return new StoreConnection(connection);
    }

    private static void Migrate(StoreLease lease)
    {
        using var transaction = lease.BeginWrite();
        var version = Convert.ToInt32(lease.Command(UserVersion, transaction).ExecuteScalar());
        for (var step = version; step < PlatformSchema.Versions.Count; step++)
        {
            using var command = transaction.Connection!.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = PlatformSchema.Versions[step] + $"\nPRAGMA user_version = {step + 1};";
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    private static readonly SqlStatement UserVersion = new("PRAGMA user_version;");
}
