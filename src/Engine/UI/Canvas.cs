using System.Numerics;

namespace CatRace.Engine;

public enum ScaleMode
{
    /// <summary>Scale by the smaller of width and height ratios, so the whole reference area fits ("expand").</summary>
    Expand,

    /// <summary>Scale by the larger ratio, so the reference area covers the screen.</summary>
    Shrink,

    ConstantPixelSize,
}

/// <summary>
/// A screen-space surface for UI. Root canvases cover the screen and are drawn over the world in
/// ascending <see cref="SortingOrder"/>; a nested canvas with <see cref="OverrideSorting"/> gets its own order.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    public bool OverrideSorting { get; set; }

    /// <summary>Reference resolution of the scaler (the design resolution of the layout).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(750, 1334);

    public ScaleMode ScaleMode { get; set; } = ScaleMode.Expand;

    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { } c)
                {
                    root = c;
                }
            }

            return root;
        }
    }

    /// <summary>Reference pixels to screen pixels for this canvas.</summary>
    public float ScaleFactor => ComputeScaleFactor(RootCanvas.ScaleMode, RootCanvas.ReferenceResolution, new Vector2(Screen.Width, Screen.Height));

    /// <summary>The effective sort order: its own when root or overriding, else the parent canvas's.</summary>
    public int EffectiveSortingOrder =>
        IsRootCanvas || OverrideSorting ? SortingOrder : Transform.Parent!.GameObject.GetComponentInParent<Canvas>()!.EffectiveSortingOrder;

    public static float ComputeScaleFactor(ScaleMode mode, Vector2 reference, Vector2 screen)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }

        var rx = screen.X / reference.X;
        var ry = screen.Y / reference.Y;
        return mode switch
        {
            ScaleMode.Expand => MathF.Min(rx, ry),
            ScaleMode.Shrink => MathF.Max(rx, ry),
            _ => 1f,
        };
    }

    /// <summary>Size of a root canvas in reference pixels: the screen divided by the scale factor.</summary>
    internal static Vector2 RootCanvasSize(Canvas? root)
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        if (root is null)
        {
            return screen;
        }

        var scale = ComputeScaleFactor(root.ScaleMode, root.ReferenceResolution, screen);
        return screen / scale;
    }
}

/// <summary>Fades and gates a UI subtree: alpha multiplies every graphic, and input can be switched off.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the graphics below it to its rectangle (axis-aligned).</summary>
public sealed class Mask : Component
{
    public bool Enabled { get; set; } = true;
}

/// <summary>
/// The canvas's input receiver. Clicks go to the topmost canvas (by sort order) whose receiver is enabled
/// and that has a raycast-target graphic under the pointer.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
}
