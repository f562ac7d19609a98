using System.Numerics;

namespace CatRace.Engine.Tests.UI;

/// <summary>Small helpers that build canvases and elements the way a screen does.</summary>
internal static class UiBuilder
{
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>An element anchored and pivoted at the bottom-left of its parent, at a position in reference pixels.</summary>
    public static GameObject Element(string name, Component parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, size, position);
        return go;
    }

    public static Button Button(string name, Component parent, Vector2 position, Vector2 size, List<string> clicks)
    {
        var go = Element(name, parent, position, size);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }
}
