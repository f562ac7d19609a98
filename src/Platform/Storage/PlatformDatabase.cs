using System.Collections.Concurrent;
using System.Data.Common;

namespace CatRace.Platform.Storage;

/// <summary>
/// The platform's database: a pool of open connections that keep their prepared commands for reads, and one
/// writer that commits queued writes in batches (<see cref="StoreWriter"/>). SQLite and PostgreSQL differ only
/// in how a connection is opened, how the schema is brought up to date and how a duplicate key is reported.
/// </summary>
internal abstract class PlatformDatabase : IAsyncDisposable, IDisposable
{
    private readonly ConcurrentBag<StoreConnection> idle = [];
    private readonly int maxIdle;
    private readonly Lazy<StoreWriter> writer;
    private int idleCount;
    private bool disposed;

    protected PlatformDatabase(StorageOptions options)
    {
        maxIdle = Math.Max(1, options.MaxIdleConnections);
        writer = new Lazy<StoreWriter>(() => new StoreWriter(this, Math.Max(1, options.MaxWriteBatch)));
    }

    /// <summary>Whether each connection prepares its statements itself (SQLite) or leaves it to the driver.</summary>
    protected abstract bool PreparesStatements { get; }

    /// <summary>A connection for a read; give it back by disposing the lease.</summary>
    public async ValueTask<StoreLease> OpenAsync(CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (idle.TryTake(out var connection))
        {
            Interlocked.Decrement(ref idleCount);
        }
        else
        {
            connection = await ConnectStoreAsync(cancellationToken);
        }

        return new StoreLease(this, connection);
    }

    /// <summary>
    /// Runs <paramref name="work"/> inside the writer's next batch transaction and completes once that batch is
    /// committed. A failure of the work undoes only its own statements; the other writes of the batch stay.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<StoreWrite, ValueTask<T>> work)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return writer.Value.Enqueue(work);
    }

    /// <summary>Whether a failed statement broke a unique or primary key.</summary>
    public abstract bool IsUniqueViolation(DbException exception);

    /// <summary>Opens a new connection, configured for this database.</summary>
    internal abstract ValueTask<DbConnection> ConnectAsync(CancellationToken cancellationToken);

    internal async ValueTask<StoreConnection> ConnectStoreAsync(CancellationToken cancellationToken) =>
        new(await ConnectAsync(cancellationToken), PreparesStatements);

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

    public async ValueTask DisposeAsync()
    {
        disposed = true;
        if (writer.IsValueCreated)
        {
            await writer.Value.DisposeAsync().ConfigureAwait(false);
        }

        while (idle.TryTake(out var connection))
        {
            connection.Dispose();
        }

        await DisposeCoreAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    protected virtual ValueTask DisposeCoreAsync() => ValueTask.CompletedTask;
}
