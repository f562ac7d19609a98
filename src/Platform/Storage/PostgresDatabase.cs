using System.Data.Common;
using CatRace.Platform.Auth.Tokens;
using Npgsql;

namespace CatRace.Platform.Storage;

/// <summary>
/// The store on PostgreSQL, for several nodes sharing one database. The schema's version is kept in a table;
/// nodes starting together take an advisory lock, so exactly one of them brings the schema up to date.
/// </summary>
internal sealed class PostgresDatabase : PlatformDatabase, ISecretStore
{
    // Any constant of our own: it names the lock every node takes while migrating.
    private const long MigrationLock = 0x43_61_74_52_61_63_65;

    private readonly NpgsqlDataSource dataSource;

    public PostgresDatabase(StorageOptions options)
        : base(options)
    {
        var builder = new NpgsqlConnectionStringBuilder(options.Postgres)
        {
            // Statements are few and fixed: let the driver prepare each on the server once it is used twice.
            MaxAutoPrepare = 64,
            AutoPrepareMinUsages = 2,
        };
        dataSource = NpgsqlDataSource.Create(builder);
        Migrate();
    }

    protected override bool PreparesStatements => false;

    public override bool IsUniqueViolation(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    internal override async ValueTask<DbConnection> ConnectAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    /// <summary>
    /// A secret (a signing key) kept in the store for every node. The first node's wins; the others read it.
    /// Read once at start, before any request, so the driver's blocking calls cost no request a thread.
    /// </summary>
    public string ReadOrCreate(string name, Func<string> create)
    {
        using var connection = dataSource.OpenConnection();
        string? Read()
        {
            using var read = new NpgsqlCommand("SELECT content FROM secrets WHERE name = @name;", connection);
            read.Parameters.AddWithValue("name", name);
            return read.ExecuteScalar() as string;
        }

        if (Read() is { } existing)
        {
            return existing;
        }

        using var insert = new NpgsqlCommand("INSERT INTO secrets (name, content) VALUES (@name, @content) ON CONFLICT (name) DO NOTHING;", connection);
        insert.Parameters.AddWithValue("name", name);
        insert.Parameters.AddWithValue("content", create());
        insert.ExecuteNonQuery();
        return Read()!;
    }

    private void Migrate()
    {
        using var connection = dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        Execute(connection, transaction, $"SELECT pg_advisory_xact_lock({MigrationLock});");
        Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL);");
        using var read = new NpgsqlCommand("SELECT max(version) FROM schema_version;", connection, transaction);
        var version = read.ExecuteScalar() is int current ? current : 0;
        for (var step = version; step < PlatformSchema.Postgres.Count; step++)
        {
            Execute(connection, transaction, PlatformSchema.Postgres[step]);
        }

        if (version < PlatformSchema.Postgres.Count)
        {
            Execute(connection, transaction, "DELETE FROM schema_version;");
            using var write = new NpgsqlCommand("INSERT INTO schema_version (version) VALUES (@version);", connection, transaction);
            write.Parameters.AddWithValue("version", PlatformSchema.Postgres.Count);
            write.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
    }

    protected override async ValueTask DisposeCoreAsync()
    {
        await dataSource.DisposeAsync();
        await base.DisposeCoreAsync();
    }
}
