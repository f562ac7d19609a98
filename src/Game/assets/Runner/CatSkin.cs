using CatRace.Engine;

namespace GameScene;

/// <summary>The markings a cat's coat can have, drawn by extra pieces of the model.</summary>
[Flags]
public enum CoatPattern
{
    None = 0,
    /// <summary>Bands across the back, head and tail.</summary>
    Stripes = 1,
    /// <summary>Patches on the back and flanks.</summary>
    Patches = 2,
    /// <summary>Paws in the marking colour.</summary>
    Socks = 4,
    /// <summary>Face, ears and tail tip in the marking colour.</summary>
    Points = 8,
}

/// <summary>
/// One cat skin ("Materials/Player/Cat{n}"): the fur, the lighter belly and muzzle, the markings and the
/// eyes. Materials are shared by every cat that wears the skin.
/// </summary>
public sealed class CatSkin
{
    public CatSkin(string name, Color fur, Color belly, Color marking, CoatPattern pattern, Color eyes)
    {
        Name = name;
        Fur = new Material(name + "/Fur", fur);
        Belly = new Material(name + "/Belly", belly);
        Marking = new Material(name + "/Marking", marking);
        Pattern = pattern;
        Eyes = new Material(name + "/Eyes", eyes) { Unlit = true };
    }

    public string Name { get; }

    public Material Fur { get; }

    public Material Belly { get; }

    public Material Marking { get; }

    public CoatPattern Pattern { get; }

    public Material Eyes { get; }
}
