using Microsoft.Data.Sqlite;

namespace CatRace.Platform.Storage;

/// <summary>A connection borrowed from the pool for one unit of work; disposing gives it back.</summary>
internal readonly struct StoreLease(PlatformDatabase owner, StoreConnection connection) : IDisposable
{
    public SqliteCommand Command(SqlStatement statement, params ReadOnlySpan<object?> values) => connection.Command(statement, values);

    public SqliteCommand Command(SqlStatement statement, SqliteTransaction transaction, params ReadOnlySpan<object?> values) =>
        connection.Command(statement, transaction, values);

    /// <summary>Starts a write transaction that takes the write lock at once (BEGIN IMMEDIATE).</summary>
    public SqliteTransaction BeginWrite() => connection.Connection.BeginTransaction(deferred: false);

    public void Dispose() => owner.Return(connection);
}
