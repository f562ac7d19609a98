namespace AppPlayerView;

/// <summary>
/// The vertical inset of a panel inside its parent, in reference pixels: the top edge's offset from the top
/// of its anchors (negative moves it down) and the bottom edge's offset from the bottom (positive moves it up).
/// </summary>
public sealed class MenuSize
{
    public static readonly MenuSize Minimum = new(-434, 400);
    public static readonly MenuSize S = new(-304, 270);
    public static readonly MenuSize M = new(-224, 190);
    public static readonly MenuSize L = new(-108, 120);
    public static readonly MenuSize FULL = new(0, 0);

    private readonly float top;
    private readonly float bottom;

    public MenuSize(float top, float bottom)
    {
        this.top = top;
        this.bottom = bottom;
    }

    public float GetTop() => top;

    public float GetBottom() => bottom;
}
