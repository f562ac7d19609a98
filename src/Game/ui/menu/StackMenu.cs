namespace AppPlayerView;

/// <summary>The open menus, bottom (earliest) to top (latest).</summary>
public sealed class StackMenu
{
    private readonly List<Menu> menus = new();

    public int Count => menus.Count;

    public void Push(Menu menu) => menus.Add(menu);

    public Menu? Peek() => menus.Count == 0 ? null : menus[^1];

    public Menu? Pop()
    {
        if (menus.Count == 0)
            return null;
        var top = menus[^1];
        menus.RemoveAt(menus.Count - 1);
        return top;
    }

    /// <summary>The earliest opened menu that is still open.</summary>
    public Menu? Bottom() => menus.Count == 0 ? null : menus[0];

    public void Clear() => menus.Clear();

    /// <summary>The menus from bottom to top.</summary>
    public IReadOnlyList<Menu> Items => menus;
}
