namespace CatRace.Engine;

/// <summary>How a surface looks: a colour, an optional texture, and whether light shades it.</summary>
public sealed class Material(string name, Color color)
{
    public string Name { get; set; } = name;

    public Color Color { get; set; } = color;

    public Texture2D? Texture { get; set; }

    /// <summary>Unlit surfaces show their colour as is (effects, sky, glow).</summary>
    public bool Unlit { get; set; }

    /// <summary>Light added regardless of the scene's lights (0 to 1).</summary>
    public float Emission { get; set; }

    public Material Clone() => new(Name, Color) { Texture = Texture, Unlit = Unlit, Emission = Emission };
}
