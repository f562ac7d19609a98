using System.Data.Common;
using System.Threading.Channels;

namespace CatRace.Platform.Storage;

/// <summary>
/// The one writer of a database: writes queue up while a batch commits and go together into the next
/// transaction, so a commit is shared by everything that arrived meanwhile and writers never wait on each
/// other's locks. A write that fails takes nothing else with it: the batch is then run again with each write
/// in its own savepoint. A write is therefore a function of the values it captured, safe to run twice.
/// </summary>
internal sealed class StoreWriter : IAsyncDisposable
{
    private const string Savepoint = "write";

    private readonly Channel<PendingWrite> queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly PlatformDatabase database;
    private readonly int maxBatch;
    private readonly Task loop;
    private StoreConnection? connection;

    public StoreWriter(PlatformDatabase database, int maxBatch)
    {
        this.database = database;
        this.maxBatch = maxBatch;
        loop = Task.Run(RunAsync);
    }

    public Task<T> Enqueue<T>(Func<StoreWrite, ValueTask<T>> work)
    {
        var write = new PendingWrite<T>(work);
        ObjectDisposedException.ThrowIf(!queue.Writer.TryWrite(write), this);

        return write.Task;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        // Disposed also from a caller's thread with a context of its own that no longer runs.
        await loop.ConfigureAwait(false);
        connection?.Dispose();
    }

    private async Task RunAsync()
    {
        var batch = new List<PendingWrite>(maxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < maxBatch && queue.Reader.TryRead(out var write))
            {
                batch.Add(write);
            }

            try
            {
                await CommitAsync(batch);
            }
            catch (Exception e)
            {
                // The transaction is lost (the database went away, the disk is full): every write of the batch
                // that had not failed on its own fails with it, and the next batch starts on a new connection.
                foreach (var write in batch)
                {
                    write.Fail(e);
                }

                connection?.Dispose();
                connection = null;
            }
        }
    }

    private async Task CommitAsync(List<PendingWrite> batch)
    {
        connection ??= await database.ConnectStoreAsync(CancellationToken.None);
        if (!await TryCommitTogetherAsync(batch))
        {
            await CommitApartAsync(batch);
        }

        foreach (var pending in batch)
        {
            pending.Complete();
        }
    }

    /// <summary>
    /// The common case: every write of the batch succeeds, in one transaction without savepoints. When one fails,
    /// the whole transaction is undone (false), and the batch runs again with each write in its own savepoint.
    /// A write alone in its batch keeps its failure at once.
    /// </summary>
    private async Task<bool> TryCommitTogetherAsync(List<PendingWrite> batch)
    {
        await using var transaction = await connection!.Connection.BeginTransactionAsync();
        var write = new StoreWrite(connection, transaction);
        foreach (var pending in batch)
        {
            try
            {
                await pending.RunAsync(write);
            }
            catch (Exception e)
            {
                await transaction.RollbackAsync();
                if (batch.Count > 1)
                {
                    return false;
                }

                pending.Fail(e);
                return true;
            }
        }

        await transaction.CommitAsync();
        return true;
    }

    private async Task CommitApartAsync(List<PendingWrite> batch)
    {
        await using var transaction = await connection!.Connection.BeginTransactionAsync();
        var write = new StoreWrite(connection, transaction);
        foreach (var pending in batch)
        {
            await transaction.SaveAsync(Savepoint);
            try
            {
                await pending.RunAsync(write);
            }
            catch (Exception e)
            {
                // When even this rollback fails, the transaction itself is broken: the caller fails the batch.
                await transaction.RollbackAsync(Savepoint);
                pending.Fail(e);
            }

            await transaction.ReleaseAsync(Savepoint);
        }

        await transaction.CommitAsync();
    }

    private abstract class PendingWrite
    {
        public abstract ValueTask RunAsync(StoreWrite write);

        /// <summary>Hands the result to the caller once the batch is committed; a failed write keeps its failure.</summary>
        public abstract void Complete();

        public abstract void Fail(Exception exception);
    }

    private sealed class PendingWrite<T>(Func<StoreWrite, ValueTask<T>> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => completion.Task;

        public override async ValueTask RunAsync(StoreWrite write) => result = await work(write);

        public override void Complete() => completion.TrySetResult(result!);

        public override void Fail(Exception exception) => completion.TrySetException(exception);
    }
}
