using CatRace.Engine;

namespace GameScene;

/// <summary>What a part of the cat model is made of.</summary>
public enum CatPart
{
    Fur,
    Belly,
    Eyes,
    Stripe,
    Patch,
    /// <summary>A paw: fur-coloured unless the skin has socks.</summary>
    Sock,
    Point,
    /// <summary>Nose, blush, inner ears: their own colour whatever the skin.</summary>
    Detail,
}

/// <summary>
/// The renderers of a cat model, by part: wearing a skin colours them and shows the markings the skin
/// has; hiding the body hides them all (the star cat takes its place).
/// </summary>
public sealed class CatBody : Behaviour
{
    private readonly List<(MeshRenderer Renderer, CatPart Part)> parts = new();
    private CatSkin? skin;
    private bool visible = true;

    public CatSkin? Skin
    {
        get => skin;
        set
        {
            skin = value;
            Refresh();
        }
    }

    public bool Visible
    {
        get => visible;
        set
        {
            visible = value;
            Refresh();
        }
    }

    public IReadOnlyList<(MeshRenderer Renderer, CatPart Part)> Parts => parts;

    public void Add(MeshRenderer renderer, CatPart part)
    {
        parts.Add((renderer, part));
        Refresh();
    }

    private void Refresh()
    {
        foreach (var (renderer, part) in parts)
        {
            if (skin is not null)
                renderer.Material = MaterialOf(skin, part, renderer.Material);
            renderer.Enabled = visible && IsShown(part);
        }
    }

    private bool IsShown(CatPart part)
    {
        var pattern = skin?.Pattern ?? CoatPattern.None;
        return part switch
        {
            CatPart.Stripe => pattern.HasFlag(CoatPattern.Stripes),
            CatPart.Patch => pattern.HasFlag(CoatPattern.Patches),
            CatPart.Point => pattern.HasFlag(CoatPattern.Points),
            _ => true,
        };
    }

    private static Material MaterialOf(CatSkin skin, CatPart part, Material current) => part switch
    {
        CatPart.Fur => skin.Fur,
        CatPart.Belly => skin.Belly,
        CatPart.Eyes => skin.Eyes,
        CatPart.Stripe or CatPart.Patch or CatPart.Point => skin.Marking,
        CatPart.Sock => skin.Pattern.HasFlag(CoatPattern.Socks) ? skin.Marking : skin.Fur,
        _ => current,
    };
}
