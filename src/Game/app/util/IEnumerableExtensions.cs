namespace App;

/// <summary>
/// For a random order use System.Linq's Shuffle: lazy, and a new order on every enumeration.
/// </summary>
public static class IEnumerableExtensions
{
    public static void ForEach<T>(this IEnumerable<T> source, Action<T> action)
    {
        foreach (var element in source)
            action(element);
    }

    public static void ForEach<T>(this IEnumerable<T> source, Action<int, T> action)
    {
        int index = 0;
        foreach (var element in source)
            action(index++, element);
    }
}
