using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// Placement of a UI element inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (fraction of itself), a position of the pivot relative to the anchors, and a size added to the anchors'
/// span. Units are the canvas's reference pixels. The object's transform adds scale and z-rotation about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The element's rectangle relative to its own pivot, from the current layout.</summary>
    public Rect Rect
    {
        get
        {
            if (GetComponent<Canvas>() is { IsRootCanvas: true } canvas)
            {
                var full = Canvas.RootCanvasSize(canvas);
                return new Rect(0, 0, full.X, full.Y);
            }

            var size = ComputeSize(ParentSize());
            return new Rect(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        }
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (e.g. (0.5, 1) for top centre) with a size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Size of this rectangle inside a parent of the given size.</summary>
    public Vector2 ComputeSize(Vector2 parentSize) => (AnchorMax - AnchorMin) * parentSize + SizeDelta;

    /// <summary>Position of this element's pivot relative to the parent's pivot, for a parent rectangle given relative to its pivot.</summary>
    public Vector2 ComputePivotPosition(Rect parentRect)
    {
        var min = new Vector2(parentRect.X, parentRect.Y) + AnchorMin * new Vector2(parentRect.Width, parentRect.Height);
        var max = new Vector2(parentRect.X, parentRect.Y) + AnchorMax * new Vector2(parentRect.Width, parentRect.Height);
        return min + (max - min) * Pivot + AnchoredPosition;
    }

    private void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        SizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + SizeDelta * Pivot;
    }

    private Vector2 ParentSize()
    {
        var enclosing = Transform.Parent?.GameObject.GetComponentInParent<RectTransform>();
        if (enclosing is not null)
        {
            var r = enclosing.Rect;
            return new Vector2(r.Width, r.Height);
        }

        return Canvas.RootCanvasSize(GetComponentInParent<Canvas>()?.RootCanvas);
    }
}
