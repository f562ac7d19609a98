/*
 * Ties each statement to the batch transaction, and ExecuteAsync returns the affected row count,
 * by which callers tell whether a guarded insert or update took effect.
 */
using System.Data.Common;

namespace CatRace.Platform.Storage;

/// <summary>One write's view of the writer's open batch transaction.</summary>
internal readonly struct StoreWrite(StoreConnection connection, DbTransaction transaction)
{
    public DbCommand Command(SqlStatement statement, params ReadOnlySpan<object?> values) => connection.Command(statement, transaction, values);

    public async ValueTask<int> ExecuteAsync(SqlStatement statement, params object?[] values) =>
        await Command(statement, values).ExecuteNonQueryAsync();
}
