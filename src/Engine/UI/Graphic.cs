namespace CatRace.Engine;

/// <summary>Something drawn on a canvas inside its rect transform.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit it (and so be blocked by it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into the colour by a button's state (normal, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}

public enum ImageType
{
    Simple,

    /// <summary>Nine-slice: the sprite's border corners keep their size.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the image is drawn.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite, or a plain (optionally rounded) rectangle when there is no sprite.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in reference pixels for a sprite-less rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>An outline drawn around a sprite-less rectangle; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
}

/// <summary>Text in the rect, wrapped at its width, placed by one of nine alignments.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    public string Content { get; set; } = "";

    /// <summary>Size in reference pixels.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public float LineSpacing { get; set; } = 1.15f;

    public bool Wrap { get; set; } = true;

    /// <summary>An outline for text over busy backgrounds; 0 for none (reference pixels).</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Horizontal part of the alignment: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalAlignment => (int)Alignment % 3 / 2f;

    /// <summary>Vertical part of the alignment: 1 top, 0.5 middle, 0 bottom.</summary>
    public float VerticalAlignment => 1f - (int)Alignment / 3 / 2f;
}
