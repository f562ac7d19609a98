using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// One graphic ready to draw: its rectangle in its own space (relative to its pivot), the matrix from that space to
/// screen pixels (origin bottom-left, y up), the final colour, the clip rectangle and the reference-to-screen scale.
/// </summary>
public readonly record struct UiDrawItem(
    Graphic Graphic,
    Rect LocalRect,
    Matrix3x2 ToScreen,
    Color Color,
    Rect? Clip,
    float Scale,
    Canvas Canvas,
    bool BlocksRaycasts)
{
    /// <summary>The four corners on screen: bottom-left, bottom-right, top-right, top-left.</summary>
    public (Vector2 BL, Vector2 BR, Vector2 TR, Vector2 TL) Corners => (
        Vector2.Transform(new Vector2(LocalRect.X, LocalRect.Y), ToScreen),
        Vector2.Transform(new Vector2(LocalRect.XMax, LocalRect.Y), ToScreen),
        Vector2.Transform(new Vector2(LocalRect.XMax, LocalRect.YMax), ToScreen),
        Vector2.Transform(new Vector2(LocalRect.X, LocalRect.YMax), ToScreen));

    /// <summary>Rotation on screen in degrees (counter-clockwise, y up).</summary>
    public float RotationDegrees => MathF.Atan2(ToScreen.M12, ToScreen.M11) * MathUtil.Rad2Deg;

    public bool Contains(Vector2 screenPoint)
    {
        if (Clip is { } clip && !clip.Contains(screenPoint))
        {
            return false;
        }

        if (!Matrix3x2.Invert(ToScreen, out var inverse))
        {
            return false;
        }

        return LocalRect.Contains(Vector2.Transform(screenPoint, inverse));
    }
}
