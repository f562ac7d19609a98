/*
 * Turns the object trees under canvases into one flat, back-to-front list of draw items. Both
 * entry points call Visit on root objects; it walks down each tree, passing matrix, opacity, clip
 * and scale from parent to child, and adds items to the group of the nearest sorting canvas.
 * Finish then sorts the groups and joins them into the result, so it has to run after the last
 * Visit. The groups, spare lists and root list are shared working state, which makes one instance
 * unfit for overlapping calls.
 */
using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// Lays out every canvas of the loaded scenes and lists their graphics in drawing order: canvases by sort
/// order (ties in hierarchy order), and within a canvas in hierarchy order, back to front. An instance keeps
/// its buffers from frame to frame, so the engine's per-frame layout allocates nothing once warm.
/// </summary>
internal sealed class UiLayout
{
    private readonly List<Group> groups = new();
    /// <summary>
    /// Emptied item lists waiting for reuse: Finish puts them here and NewGroup takes them back,
    /// with their grown capacity.
    /// </summary>
    private readonly List<List<UiDrawItem>> spareLists = new();
    private readonly List<(int Scene, int Index, GameObject Root)> canvasRoots = new();
    private bool pressedLook = true;

    /// <summary>A fresh layout of every root of the scenes.</summary>
    public static List<UiDrawItem> Collect(IEnumerable<Scene> scenes, Vector2 screen)
    {
        var layout = new UiLayout();
        var result = new List<UiDrawItem>();
        foreach (var scene in scenes)
        {
            foreach (var root in scene.Roots)
            {
                layout.Visit(root, current: null, groupCanvas: null, default, default, 1f, null, 1f, blocks: true, screen);
            }
        }

        layout.Finish(result);
        return result;
    }

    /// <summary>
    /// Lays out into <paramref name="into"/> (cleared first), visiting only the roots that hold one of the
    /// canvases: the scene's other objects cannot draw UI. Roots are taken in scene and hierarchy order.
    /// For input (<paramref name="forDrawing"/> false) a held button keeps its full size: its pressed look
    /// must not pull its edges away from the pointer that is pressing it.
    /// </summary>
    public void CollectInto(IReadOnlyList<Scene> scenes, IReadOnlyList<Canvas> canvases, Vector2 screen, List<UiDrawItem> into, bool forDrawing)
    {
        into.Clear();
        pressedLook = forDrawing;
        if (canvases.Count == 0)
        {
            return;
        }

        // Several canvases can share a root, and Visit finds each of them from there, so a root is
        // listed once or its graphics would appear twice. Roots of scenes outside the given list
        // get index -1 and are skipped.
        canvasRoots.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var root = canvases[i].Transform.Root.GameObject;
            var sceneIndex = IndexOf(scenes, root.Scene);
            if (sceneIndex < 0 || ContainsRoot(root))
            {
                continue;
            }

            // Few canvases: insertion keeps the list sorted without a comparer.
            var entry = (sceneIndex, root.Scene.RootIndexOf(root), root);
            var at = canvasRoots.Count;
            while (at > 0 && Before(entry, canvasRoots[at - 1]))
            {
                at--;
            }

            canvasRoots.Insert(at, entry);
        }

        foreach (var (_, _, root) in canvasRoots)
        {
            Visit(root, current: null, groupCanvas: null, default, default, 1f, null, 1f, blocks: true, screen);
        }

        // Emptied now so that the list does not keep the root objects alive between calls.
        canvasRoots.Clear();
        Finish(into);
    }

    private static bool Before((int Scene, int Index, GameObject) a, (int Scene, int Index, GameObject) b) =>
        a.Scene != b.Scene ? a.Scene < b.Scene : a.Index < b.Index;

    private static int IndexOf(IReadOnlyList<Scene> scenes, Scene scene)
    {
        for (var i = 0; i < scenes.Count; i++)
        {
            if (scenes[i] == scene)
            {
                return i;
            }
        }

        return -1;
    }

    private bool ContainsRoot(GameObject root)
    {
        foreach (var (_, _, r) in canvasRoots)
        {
            if (r == root)
            {
                return true;
            }
        }

        return false;
    }

    private void Finish(List<UiDrawItem> into)
    {
        // List.Sort does not keep equal elements in order, so the sequence number, taken when a
        // group is created, settles ties in visiting order.
        groups.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
        foreach (var group in groups)
        {
            into.AddRange(group.Items);
            // The items are already copied out; clearing keeps the capacity but drops the
            // references to graphics and canvases.
            group.Items.Clear();
            spareLists.Add(group.Items);
        }

        groups.Clear();
    }

    private List<UiDrawItem> NewGroup(Canvas canvas)
    {
        List<UiDrawItem> items;
        if (spareLists.Count > 0)
        {
            items = spareLists[^1];
            spareLists.RemoveAt(spareLists.Count - 1);
        }
        else
        {
            items = new List<UiDrawItem>();
        }

        groups.Add(new Group(canvas.SortingOrder, groups.Count, items));
        return items;
    }

    /// <summary>
    /// A null current means no canvas has been met yet on this branch. The other values are passed
    /// by value, so changes made for one object reach its descendants but not its siblings.
    /// </summary>
    private void Visit(
        GameObject go,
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
        // Skips the whole subtree, so an active child of an inactive parent is not drawn either.
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        var children = go.Transform.ChildList;
        var canvas = go.GetComponent<Canvas>();
        Rect rect;
        Matrix3x2 matrix;
        if (canvas is not null && current is null)
        {
            // A root canvas covers the screen; its space starts at the bottom-left corner.
            scale = Canvas.ComputeScaleFactor(canvas.ScaleMode, canvas.ReferenceResolution, screen);
            // The rectangle is in reference pixels: a 1920x1080 screen at scale 1.5 gives
            // 1280x720, which the matrix scales back to the full screen.
            rect = new Rect(0, 0, screen.X / scale, screen.Y / scale);
            matrix = Matrix3x2.CreateScale(scale);
            current = NewGroup(canvas);
            groupCanvas = canvas;
        }
        else if (current is null)
        {
            // Still above any canvas: the search goes on with starting values, so transforms,
            // canvas groups and masks up here do not affect the canvases below.
            for (var i = 0; i < children.Count; i++)
            {
                Visit(children[i].GameObject, null, null, default, default, 1f, null, 1f, true, screen);
            }

            return;
        }
        else
        {
            // A nested canvas with its own sorting only switches the group; position, opacity and
            // clip still come from its parents.
            if (canvas is { OverrideSorting: true })
            {
                current = NewGroup(canvas);
                groupCanvas = canvas;
            }

            var rt = go.GetComponent<RectTransform>();
            var transform = go.Transform;
            var localScale = new Vector2(transform.LocalScale.X, transform.LocalScale.Y);
            if (pressedLook && go.GetComponent<Button>() is { IsPressed: true } button)
            {
                localScale *= button.PressedScale;
            }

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
                // Without a RectTransform the parent's rectangle is handed on unchanged, so
                // children still have a size to anchor to, moved by the local position.
                rect = parentRect;
            }

            matrix = Matrix3x2.CreateScale(localScale);
            if (transform.LocalRotation != Quaternion.Identity)
            {
                matrix *= Matrix3x2.CreateRotation(MathUtil.ToEulerDegrees(transform.LocalRotation).Z * MathUtil.Deg2Rad);
            }

            // Vectors multiply from the left, so the order is scale, rotate, move to the pivot,
            // then the parent's matrix. With scale 2 and pivot position (10, 0), the local point
            // (5, 0) lands at (20, 0) in the parent's space.
            matrix = matrix * Matrix3x2.CreateTranslation(pivotPosition) * parentMatrix;
            // One number has to stand for both axes, so the larger magnitude wins: (2, -3)
            // multiplies the scale by 3.
            scale *= MathF.Max(MathF.Abs(localScale.X), MathF.Abs(localScale.Y));
        }

        if (go.GetComponent<CanvasGroup>() is { } group)
        {
            // Nested groups multiply, so 0.5 inside 0.5 gives 0.25, and once one group stops
            // blocking, nothing beneath it can block again.
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }

        if (go.GetComponent<Mask>() is { Enabled: true })
        {
            // Set before the graphics are listed, so the mask clips its own object's graphics as
            // well as its descendants.
            clip = Intersect(clip, ScreenBounds(rect, matrix));
        }

        var components = go.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsDestroyed: false, Enabled: true } graphic)
            {
                continue;
            }

            if (alpha > 0)
            {
                var color = graphic.Color * graphic.Tint;
                current.Add(new UiDrawItem(graphic, rect, matrix, color.WithAlpha(color.A * alpha), clip, scale, groupCanvas!, blocks));
            }
            else if (blocks)
            {
                // Invisible but still present: keeps blocking input like any graphic.
                current.Add(new UiDrawItem(graphic, rect, matrix, Color.Clear, clip, scale, groupCanvas!, blocks));
            }
        }

        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].GameObject, current, groupCanvas, rect, matrix, alpha, clip, scale, blocks, screen);
        }
    }

    private static Rect ScreenBounds(Rect local, Matrix3x2 m)
    {
        // All four corners are needed because rotation can make any of them the outermost. The
        // result is axis-aligned: a 100x40 mask turned by 90 degrees clips to 40x100, and one
        // turned by 45 degrees clips to its larger bounding box.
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
        // Rectangles that do not meet give zero size, not a negative one: spans 0 to 100 and 150
        // to 200 yield x 150 and width 0.
        return new Rect(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }

    private readonly record struct Group(int Order, int Sequence, List<UiDrawItem> Items);
}
