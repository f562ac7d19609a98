/*
 * Opens the SQLite file and brings its schema up to date in the constructor, so connections made
 * later through ConnectAsync find the current tables. Connect configures each connection the same
 * way. Migrate uses the version number stored in the file to decide which steps of
 * PlatformSchema.Sqlite still have to run.
 */
using System.Data.Common;
using System.Globalization;
using CatRace.Platform.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;

namespace CatRace.Platform.Storage;

/// <summary>
/// The default store: one SQLite file in the data folder, write-ahead logging (readers never wait for the
/// writer), the schema versioned with PRAGMA user_version.
/// </summary>
internal sealed class SqliteDatabase : PlatformDatabase
{
    private static readonly SqlStatement UserVersion = new("PRAGMA user_version;");

    private readonly string connectionString;
    private readonly int busyTimeoutMs;

    public SqliteDatabase(IOptions<PlatformOptions> platform, IOptions<StorageOptions> storage)
        : base(storage.Value)
    {
        var options = storage.Value;
        Path = System.IO.Path.Combine(platform.Value.ResolveDataPath(), options.DatabaseFile);
        // A negative timeout becomes 0 and an oversized one int.MaxValue, so the cast cannot
        // overflow.
        busyTimeoutMs = (int)Math.Clamp(options.BusyTimeout.TotalMilliseconds, 0, int.MaxValue);
        // DefaultTimeout is in whole seconds and 0 would mean no limit, hence the minimum of 1:
        // 500 ms gives 1, 5000 ms gives 5.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The platform's own pool keeps connections together with their prepared commands.
            Pooling = false,
            ForeignKeys = true,
            DefaultTimeout = Math.Max(1, busyTimeoutMs / 1000),
        }.ToString();

        using var connection = Connect();
        Migrate(connection);
    }

    public string Path { get; }

    protected override bool PreparesStatements => true;

    public override bool IsUniqueViolation(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: SQLitePCL.raw.SQLITE_CONSTRAINT };

    /// <summary>
    /// SQLite opens synchronously, so the result is already complete and the cancellation token has
    /// nothing to interrupt.
    /// </summary>
    internal override ValueTask<DbConnection> ConnectAsync(CancellationToken cancellationToken) => ValueTask.FromResult<DbConnection>(Connect());

    /// <summary>
    /// WAL mode persists in the file, but synchronous and busy_timeout belong to a connection and
    /// must be set on each one.
    /// </summary>
    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        // The busy timeout only matters when another process shares the file: in this one, one writer writes.
        pragma.CommandText = $"PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = {busyTimeoutMs};";
        pragma.ExecuteNonQuery();
        return connection;
    }

    private static void Migrate(SqliteConnection connection)
    {
        // A non-deferred transaction takes the write lock before the version is read, so a second
        // process starting up waits and then sees the finished migration.
        using var transaction = connection.BeginTransaction(deferred: false);
        using var read = connection.CreateCommand();
        read.Transaction = transaction;
        read.CommandText = UserVersion.Sql;
        var version = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        // The version is the number of steps applied: at 3 of 5, indexes 3 and 4 run and the file
        // ends at 5. Append new steps only, since a changed earlier one never reruns on an
        // existing file.
        for (var step = version; step < PlatformSchema.Sqlite.Count; step++)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = PlatformSchema.Sqlite[step] + $"\nPRAGMA user_version = {step + 1};";
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }
}
