using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// Finds overlapping colliders once per frame (sweep along z, the course's long axis) and raises
/// OnTriggerEnter on both objects for each pair that started to overlap, OnTriggerExit when it stops.
/// </summary>
internal sealed class TriggerSystem
{
    private readonly GameEngine engine;
    private readonly List<Collider> colliders = new(256);
    private static readonly Comparison<Entry> ByMinZ = static (x, y) => x.Min.Z.CompareTo(y.Min.Z);

    private HashSet<long> touching = new();
    private HashSet<long> nextTouching = new();
    private readonly Dictionary<long, (Collider A, Collider B)> pairs = new();
    private readonly List<(Collider, Collider)> entered = new();
    private readonly List<(Collider, Collider)> exited = new();
    private Entry[] entries = new Entry[256];
    private int nextId = 1;

    public TriggerSystem(GameEngine engine)
    {
        this.engine = engine;
    }

    public void Register(Collider collider)
    {
        collider.Id = nextId++;
        colliders.Add(collider);
    }

    public void Unregister(Collider collider) => colliders.Remove(collider);

    public void Run()
    {
        var count = 0;
        if (entries.Length < colliders.Count)
        {
            entries = new Entry[colliders.Count * 2];
        }

        foreach (var c in colliders)
        {
            if (c.Participates)
            {
                var (min, max) = c.WorldBounds();
                entries[count++] = new Entry(c, min, max);
            }
        }

        // A cached comparison: sorting an array with an IComparer wraps it in a new delegate every call.
        entries.AsSpan(0, count).Sort(ByMinZ);
        nextTouching.Clear();
        entered.Clear();
        exited.Clear();
        for (var i = 0; i < count; i++)
        {
            ref var a = ref entries[i];
            for (var j = i + 1; j < count && entries[j].Min.Z <= a.Max.Z; j++)
            {
                ref var b = ref entries[j];
                if (!(a.Collider.IsTrigger || b.Collider.IsTrigger) || a.Collider.GameObject == b.Collider.GameObject || !Overlaps(a, b))
                {
                    continue;
                }

                var key = Key(a.Collider, b.Collider);
                nextTouching.Add(key);
                if (!touching.Contains(key))
                {
                    pairs[key] = (a.Collider, b.Collider);
                    entered.Add((a.Collider, b.Collider));
                }
            }
        }

        foreach (var key in touching)
        {
            if (!nextTouching.Contains(key) && pairs.Remove(key, out var pair))
            {
                exited.Add(pair);
            }
        }

        (touching, nextTouching) = (nextTouching, touching);
        foreach (var (a, b) in entered)
        {
            Notify(a, b, enter: true);
            Notify(b, a, enter: true);
        }

        foreach (var (a, b) in exited)
        {
            Notify(a, b, enter: false);
            Notify(b, a, enter: false);
        }
    }

    private static bool Overlaps(in Entry a, in Entry b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y;

    private static long Key(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void Notify(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed || other.IsDestroyed || !self.GameObject.ActiveInHierarchy)
        {
            return;
        }

        // By index over the components present now: a hook may add components.
        var components = self.GameObject.ComponentList;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsDestroyed: false, EnabledCallbackState: true } behaviour)
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    behaviour.OnTriggerEnter(other);
                }
                else
                {
                    behaviour.OnTriggerExit(other);
                }
            }
            catch (Exception e)
            {
                engine.ReportHookFailure(behaviour, e);
            }
        }
    }

    private readonly record struct Entry(Collider Collider, Vector3 Min, Vector3 Max);
}
