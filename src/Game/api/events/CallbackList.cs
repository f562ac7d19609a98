namespace Api;

/// <summary>
/// Adds to and removes from a multicast callback by compare-and-swap. A delegate is immutable, so a raise
/// that reads the field once works on a consistent list even while another thread subscribes.
/// </summary>
internal static class CallbackList
{
    public static void Add<T>(ref T? list, T callback) where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(callback);
        T? seen = Volatile.Read(ref list);
        while (true)
        {
            var updated = (T)Delegate.Combine(seen, callback);
            var found = Interlocked.CompareExchange(ref list, updated, seen);
            if (ReferenceEquals(found, seen))
                return;
            seen = found;
        }
    }

    public static void Remove<T>(ref T? list, T callback) where T : Delegate
    {
        T? seen = Volatile.Read(ref list);
        while (seen is not null)
        {
            var updated = (T?)Delegate.Remove(seen, callback);
            var found = Interlocked.CompareExchange(ref list, updated, seen);
            if (ReferenceEquals(found, seen))
                return;
            seen = found;
        }
    }
}
