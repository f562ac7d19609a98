using System.Data.Common;

namespace CatRace.Platform.Storage;

/// <summary>A connection borrowed from the pool for one read; disposing gives it back.</summary>
internal readonly struct StoreLease(PlatformDatabase owner, StoreConnection connection) : IDisposable
{
    public DbCommand Command(SqlStatement statement, params ReadOnlySpan<object?> values) => connection.Command(statement, null, values);

    public void Dispose() => owner.Return(connection);
}
