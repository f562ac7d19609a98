namespace CatRace.Engine;

/// <summary>
/// A template for scene objects: a factory that builds a fresh hierarchy. Awake and OnEnable of the
/// clone run once the whole hierarchy is built, as with any instantiated template.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> build;

    public Prefab(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds a clone named after the template with "(Clone)" appended, under the parent if given.</summary>
    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        var world = GameEngine.Current.World;
        GameObject clone;
        using (world.Batch())
        {
            clone = build();
            clone.Name = Name + "(Clone)";
            if (parent is not null)
            {
                clone.Transform.SetParent(parent, worldPositionStays);
            }
        }

        return clone;
    }

    /// <summary>Builds a clone at a world position and rotation.</summary>
    public GameObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var world = GameEngine.Current.World;
        GameObject clone;
        using (world.Batch())
        {
            clone = build();
            clone.Name = Name + "(Clone)";
            if (parent is not null)
            {
                clone.Transform.SetParent(parent, false);
            }

            clone.Transform.Position = position;
            clone.Transform.Rotation = rotation;
        }

        return clone;
    }

    public override string ToString() => $"Prefab {Name}";
}
