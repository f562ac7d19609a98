/*
 * Keeps the ordered list of a scene's root objects, which Transform and SceneManager update as
 * objects are reparented, destroyed or made persistent.
 */
namespace CatRace.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> Roots => roots;

    public override string ToString() => Name;

    /// <summary>
    /// Does not take the object out of an earlier scene's roots; SceneManager.MakePersistent calls
    /// RemoveRoot there first.
    /// </summary>
    internal void AddRoot(GameObject go)
    {
        go.Scene = this;
        roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndexOf(GameObject go) => roots.IndexOf(go);

    internal void MoveRootToEnd(GameObject go)
    {
        if (roots.Remove(go))
        {
            roots.Add(go);
        }
    }
}
