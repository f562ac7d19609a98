using Microsoft.Extensions.Logging;

namespace CatRace.Hosting;

/// <summary>
/// A logger factory that is built on a worker thread (the console logger's options and formatters take longer
/// to set up than the window takes to open), so the opening does not wait for it. Lines logged before it is
/// ready are kept and written, in order, as soon as it is.
/// </summary>
public sealed class DeferredLoggerFactory : ILoggerFactory
{
    private readonly Task<ILoggerFactory> real;
    private readonly Queue<Action<ILoggerFactory>> waiting = new();
    private readonly Lock gate = new();
    private volatile bool ready;

    public DeferredLoggerFactory(Func<ILoggerFactory> create)
    {
        real = Task.Run(create);
        real.ContinueWith(_ => Flush(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        real.ContinueWith(
            failed => Console.Error.WriteLine($"The log could not be set up: {failed.Exception!.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public ILogger CreateLogger(string categoryName) => new DeferredLogger(this, categoryName);

    public void AddProvider(ILoggerProvider provider) => Write(factory => factory.AddProvider(provider));

    /// <summary>Waits for the real factory, writes what waited, and disposes it.</summary>
    public void Dispose()
    {
        if (((IAsyncResult)real).AsyncWaitHandle.WaitOne() && real.IsCompletedSuccessfully)
        {
            Flush();
            real.Result.Dispose();
        }
    }

    private void Write(Action<ILoggerFactory> write)
    {
        lock (gate)
        {
            if (!ready)
            {
                waiting.Enqueue(write);
                return;
            }
        }

        write(real.Result);
    }

    private void Flush()
    {
        lock (gate)
        {
            while (waiting.TryDequeue(out var write))
            {
                write(real.Result);
            }

            ready = true;
        }
    }

    private sealed class DeferredLogger(DeferredLoggerFactory owner, string category) : ILogger
    {
        private readonly Lazy<ILogger> logger = new(() => owner.real.Result.CreateLogger(category));

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => owner.ready ? logger.Value.BeginScope(state) : null;

        // Until the real logger's filters are known every line is kept; they decide when it is written.
        public bool IsEnabled(LogLevel logLevel) => owner.ready ? logger.Value.IsEnabled(logLevel) : logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (owner.ready)
            {
                logger.Value.Log(logLevel, eventId, state, exception, formatter);
                return;
            }

            owner.Write(_ => logger.Value.Log(logLevel, eventId, state, exception, formatter));
        }
    }
}
