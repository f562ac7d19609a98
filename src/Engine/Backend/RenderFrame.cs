/*
 * Gathers the drawable components of the loaded scenes into per-kind lists that a backend reads.
 * CollectWorld walks each scene's roots and Visit descends depth-first through their children.
 * Clear must run before each collection, because collecting only appends and keeps a light that is
 * already set. Camera, CameraShake and Ui are not filled by the walk but assigned from elsewhere
 * in the engine.
 */
using System.Numerics;

namespace CatRace.Engine;

/// <summary>Everything visible this frame, collected for the backend to draw.</summary>
public sealed class RenderFrame
{
    public Camera? Camera { get; internal set; }

    public Light? Light { get; internal set; }

    public Vector3 CameraShake { get; internal set; }

    public List<MeshRenderer> Meshes { get; } = new(512);

    public List<SpriteRenderer> Sprites { get; } = new(64);

    public List<ParticleSystem> Particles { get; } = new(32);

    /// <summary>UI graphics in drawing order (back to front).</summary>
    public List<UiDrawItem> Ui { get; internal set; } = new();

    /// <summary>
    /// Emptying the lists keeps their capacity, so later frames can refill them without allocating.
    /// </summary>
    internal void Clear()
    {
        Camera = null;
        Light = null;
        Meshes.Clear();
        Sprites.Clear();
        Particles.Clear();
    }

    internal void CollectWorld(IReadOnlyList<Scene> scenes)
    {
        for (var s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (var i = 0; i < roots.Count; i++)
            {
                Visit(roots[i]);
            }
        }
    }

    private void Visit(GameObject go)
    {
        // Returning here skips the whole subtree, so testing ActiveSelf on the way down amounts to
        // testing the full parent chain.
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }

        foreach (var component in go.ComponentList)
        {
            switch (component)
            {
                case MeshRenderer { Enabled: true } mesh:
                    Meshes.Add(mesh);
                    break;
                case SpriteRenderer { Enabled: true } sprite:
                    Sprites.Add(sprite);
                    break;
                // Uses the state last set by the enable callbacks rather than the Enabled flag,
                // and leaves out systems with no particles.
                case ParticleSystem { EnabledCallbackState: true } particles when particles.Particles.Count > 0:
                    Particles.Add(particles);
                    break;
                // The first light in traversal order wins; later ones fall through unmatched.
                case Light light when Light is null:
                    Light = light;
                    break;
            }
        }

        foreach (var child in go.Transform.ChildList)
        {
            Visit(child.GameObject);
        }
    }
}
