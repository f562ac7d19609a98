/*
 * Keeps handlers in one multicast delegate per event, for zero, one or two arguments. Subscribe
 * appends a handler and hands back a Subscription that takes it off again; Raise calls the
 * handlers synchronously in subscription order, and Clear drops them together. Raising without
 * handlers does nothing.
 */
namespace ZORV.Advertisement;

/// <summary>An SDK event; subscribing returns the subscription, which unsubscribes when disposed.</summary>
public sealed class MediationEvent
{
    private Action? handlers;

    public IDisposable Subscribe(Action handler)
    {
        handlers += handler;
        return new Subscription(() => handlers -= handler);
    }

    internal void Raise() => handlers?.Invoke();

    internal void Clear() => handlers = null;
}

/// <inheritdoc cref="MediationEvent"/>
public sealed class MediationEvent<T>
{
    private Action<T>? handlers;

    public IDisposable Subscribe(Action<T> handler)
    {
        handlers += handler;
        return new Subscription(() => handlers -= handler);
    }

    internal void Raise(T value) => handlers?.Invoke(value);

    internal void Clear() => handlers = null;
}

/// <inheritdoc cref="MediationEvent"/>
public sealed class MediationEvent<T1, T2>
{
    private Action<T1, T2>? handlers;

    public IDisposable Subscribe(Action<T1, T2> handler)
    {
        handlers += handler;
        return new Subscription(() => handlers -= handler);
    }

    internal void Raise(T1 first, T2 second) => handlers?.Invoke(first, second);

    internal void Clear() => handlers = null;
}

internal sealed class Subscription(Action unsubscribe) : IDisposable
{
    /// <summary>
    /// Becomes null after the first Dispose, so disposing again does nothing; otherwise, with one
    /// handler subscribed twice, a repeated Dispose would also take off the other subscription's
    /// entry.
    /// </summary>
    private Action? unsubscribe = unsubscribe;

    public void Dispose()
    {
        unsubscribe?.Invoke();
        unsubscribe = null;
    }
}
