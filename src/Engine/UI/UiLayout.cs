using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// Lays out every canvas of the loaded scenes and lists their graphics in drawing order: canvases by sort
/// order (ties in hierarchy order), and within a canvas in hierarchy order, back to front.
/// </summary>
internal static class UiLayout
{
    public static List<UiDrawItem> Collect(IEnumerable<Scene> scenes, Vector2 screen)
    {
        var groups = new List<(int Order, int Sequence, List<UiDrawItem> Items)>();
        foreach (var scene in scenes)
        {
            foreach (var root in scene.Roots)
            {
                Visit(root, groups, current: null, groupCanvas: null, default, default, 1f, null, 1f, blocks: true, screen);
            }
        }

        groups.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        var result = new List<UiDrawItem>();
        foreach (var group in groups)
        {
            result.AddRange(group.Items);
        }

        return result;
    }

    private static void Visit(
        GameObject go,
        List<(int Order, int Sequence, List<UiDrawItem> Items)> groups,
        List<UiDrawItem>? current,
        Canvas? groupCanvas,
        Rect parentRect,
        Matrix3x2 parentMatrix,
        float alpha,
        Rect? clip,
        float scale,
        bool blocks,
        Vector2 screen)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        var canvas = go.GetComponent<Canvas>();
        Rect rect;
        Matrix3x2 matrix;
        if (canvas is not null && current is null)
        {
            // A root canvas covers the screen; its space starts at the bottom-left corner.
            scale = Canvas.ComputeScaleFactor(canvas.ScaleMode, canvas.ReferenceResolution, screen);
            rect = new Rect(0, 0, screen.X / scale, screen.Y / scale);
            matrix = Matrix3x2.CreateScale(scale);
            current = new List<UiDrawItem>();
            groups.Add((canvas.SortingOrder, groups.Count, current));
            groupCanvas = canvas;
        }
        else if (current is null)
        {
            foreach (var child in go.Transform.Children)
            {
                Visit(child.GameObject, groups, null, null, default, default, 1f, null, 1f, true, screen);
            }

            return;
        }
        else
        {
            if (canvas is { OverrideSorting: true })
            {
                current = new List<UiDrawItem>();
                groups.Add((canvas.SortingOrder, groups.Count, current));
                groupCanvas = canvas;
            }

            var rt = go.GetComponent<RectTransform>();
            var transform = go.Transform;
            var localScale = new Vector2(transform.LocalScale.X, transform.LocalScale.Y);
            if (go.GetComponent<Button>() is { IsPressed: true } button)
            {
                localScale *= button.PressedScale;
            }

            var rotation = MathUtil.ToEulerDegrees(transform.LocalRotation).Z * MathUtil.Deg2Rad;
            Vector2 pivotPosition;
            if (rt is not null)
            {
                var size = rt.ComputeSize(new Vector2(parentRect.Width, parentRect.Height));
                pivotPosition = rt.ComputePivotPosition(parentRect);
                rect = new Rect(-size.X * rt.Pivot.X, -size.Y * rt.Pivot.Y, size.X, size.Y);
            }
            else
            {
                pivotPosition = new Vector2(transform.LocalPosition.X, transform.LocalPosition.Y);
                rect = parentRect;
            }

            matrix = Matrix3x2.CreateScale(localScale) * Matrix3x2.CreateRotation(rotation) * Matrix3x2.CreateTranslation(pivotPosition) * parentMatrix;
            scale *= MathF.Max(MathF.Abs(localScale.X), MathF.Abs(localScale.Y));
        }

        if (go.GetComponent<CanvasGroup>() is { } group)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }

        if (go.GetComponent<Mask>() is { Enabled: true })
        {
            clip = Intersect(clip, ScreenBounds(rect, matrix));
        }

        foreach (var graphic in go.GetComponents<Graphic>())
        {
            if (graphic.Enabled && alpha > 0)
            {
                var color = graphic.Color * graphic.Tint;
                current.Add(new UiDrawItem(graphic, rect, matrix, color.WithAlpha(color.A * alpha), clip, scale, groupCanvas!, blocks));
            }
            else if (graphic.Enabled && blocks)
            {
                // Invisible but still present: keeps blocking input like any graphic.
                current.Add(new UiDrawItem(graphic, rect, matrix, Color.Clear, clip, scale, groupCanvas!, blocks));
            }
        }

        foreach (var child in go.Transform.Children)
        {
            Visit(child.GameObject, groups, current, groupCanvas, rect, matrix, alpha, clip, scale, blocks, screen);
        }
    }

    private static Rect ScreenBounds(Rect local, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var c = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var d = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect? Intersect(Rect? a, Rect b)
    {
        if (a is not { } r)
        {
            return b;
        }

        var x = MathF.Max(r.X, b.X);
        var y = MathF.Max(r.Y, b.Y);
        var xMax = MathF.Min(r.XMax, b.XMax);
        var yMax = MathF.Min(r.YMax, b.YMax);
        return new Rect(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }
}
