using System.Numerics;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>Builders of the shell's widgets for code-built templates, in the shell's look.</summary>
public static class UiKit
{
    public const float PANEL_RADIUS = 36f;
    public const float BUTTON_RADIUS = 30f;
    private const float BUTTON_DEPTH = 8f;

    /// <summary>A root canvas object (a menu's or an overlay's) on the 750 x 1334 reference.</summary>
    public static GameObject CanvasRoot(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        canvas.ReferenceResolution = new Vector2(750, 1334);
        canvas.ScaleMode = ScaleMode.Expand;
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    public static RectTransform Node(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A plain (optionally rounded, outlined) rectangle.</summary>
    public static Image Panel(Transform parent, string name, Color color, float radius = PANEL_RADIUS, float outline = 0f, Color? outlineColor = null)
    {
        var rt = Node(parent, name);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.OutlineWidth = outline;
        image.OutlineColor = outlineColor ?? UiPalette.PanelEdge;
        return image;
    }

    /// <summary>A text; one given in both languages follows the player's language.</summary>
    public static Text Label(Transform parent, string name, Words content, float size, Color color, FontStyle style = FontStyle.Normal, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Node(parent, name);
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content.Current;
        if (!content.IsSameInBoth)
            LocalizedText.Bind(text, content);
        text.FontSize = size;
        text.Color = color;
        text.FontStyle = style;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>
    /// A chunky rounded button: a darker base under the face gives it depth; pressing darkens and shrinks it.
    /// The returned button's rectangle is to be placed by the caller.
    /// </summary>
    public static Button ChunkyButton(Transform parent, string name, Words label, Color face, Color edge)
    {
        var root = Node(parent, name);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;

        var shadow = Panel(root.Transform, "Base", edge, BUTTON_RADIUS);
        shadow.RaycastTarget = false;
        shadow.RectTransform.Stretch(0, -BUTTON_DEPTH, 0, BUTTON_DEPTH);

        var faceImage = Panel(root.Transform, "Face", face, BUTTON_RADIUS);
        faceImage.RaycastTarget = false;
        faceImage.RectTransform.Stretch();

        var text = Label(faceImage.Transform, "Label", label, 40, Color.White, FontStyle.Bold);
        text.OutlineWidth = 2f;
        text.OutlineColor = edge;
        text.RectTransform.Stretch();

        var button = root.GameObject.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        button.Colors = new ColorBlock(Color.White, new Color(0.82f, 0.82f, 0.82f), new Color(0.7f, 0.7f, 0.7f, 0.8f));
        button.PressedScale = 0.93f;
        return button;
    }

    /// <summary>A full-screen image that takes every touch behind a menu; clicking it does what the button is bound to.</summary>
    public static Button OverlayButton(Transform parent, Color dim)
    {
        var image = Panel(parent, "Overlay", dim, radius: 0);
        image.RectTransform.Stretch();
        var button = image.GameObject.AddComponent<Button>();
        button.Colors = new ColorBlock(Color.White, Color.White, Color.White);
        button.PressedScale = 1f;
        return button;
    }
}
