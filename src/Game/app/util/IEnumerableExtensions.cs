namespace App;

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
