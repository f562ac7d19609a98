using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CatRace.Engine;

/// <summary>
/// Finds overlapping colliders once per frame and raises OnTriggerEnter on both objects for each pair that started
/// to overlap, OnTriggerExit when it stops. Colliders that have not changed for a few passes are still: they sit in an
/// array sorted along z (the course's long axis), rebuilt only when the still set changes, and each moving collider
/// finds its neighbours there by binary search. Two still colliders keep whatever contact they had.
/// </summary>
internal sealed class TriggerSystem
{
    /// <summary>Passes without a change before a collider counts as still; keeps a stop-and-go object from churning the array.</summary>
    internal const int QuietPassesToRest = 30;

    private static readonly Comparison<Collider> ByMinZ = static (x, y) => x.Contact.Min.Z.CompareTo(y.Contact.Min.Z);
    private static readonly Comparison<Contact> InSweepOrder = CompareSweep;

    private readonly GameEngine engine;
    private readonly List<Collider> colliders = new(256);
    private readonly List<Collider> moving = new(32);
    private readonly Dictionary<long, Touch> touching = new();
    private readonly List<Contact> entered = new();
    private readonly List<(Collider, Collider)> exited = new();
    private Collider[] still = new Collider[256];
    private int stillCount;
    private float stillMaxLength;
    private bool stillDirty;
    private int nextId = 1;
    private int pass;

    public TriggerSystem(GameEngine engine)
    {
        this.engine = engine;
    }

    public void Register(Collider collider)
    {
        collider.Id = nextId++;
        collider.Contact = default;
        colliders.Add(collider);
    }

    public void Unregister(Collider collider)
    {
        colliders.Remove(collider);
        if (collider.Contact.State == ContactState.Still)
        {
            stillDirty = true;
        }

        collider.Contact.State = ContactState.Absent;
    }

    public void Run()
    {
        Classify();
        if (stillDirty)
        {
            RebuildStill();
        }

        pass++;
        entered.Clear();
        exited.Clear();
        FindMovingContacts();

        foreach (var (key, touch) in touching)
        {
            var kept = touch.SeenPass == pass || (touch.A.Contact.State == ContactState.Still && touch.B.Contact.State == ContactState.Still);
            if (!kept)
            {
                // Removing while enumerating a dictionary is allowed.
                touching.Remove(key);
                exited.Add((touch.A, touch.B));
            }
        }

        if (entered.Count > 1)
        {
            entered.Sort(InSweepOrder);
        }

        foreach (var contact in entered)
        {
            touching[Key(contact.A, contact.B)] = new Touch(contact.A, contact.B, pass);
        }

        foreach (var contact in entered)
        {
            Notify(contact.A, contact.B, enter: true);
            Notify(contact.B, contact.A, enter: true);
        }

        foreach (var (a, b) in exited)
        {
            Notify(a, b, enter: false);
            Notify(b, a, enter: false);
        }
    }

    /// <summary>Sorts every collider into absent, moving or still, refreshing the bounds of those that changed.</summary>
    private void Classify()
    {
        moving.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            ref var record = ref c.Contact;
            if (!Probe(c, out var stamp))
            {
                if (record.State == ContactState.Still)
                {
                    stillDirty = true;
                }

                record.State = ContactState.Absent;
                continue;
            }

            if (record.State == ContactState.Absent || stamp != record.SeenStamp)
            {
                if (record.State == ContactState.Still)
                {
                    stillDirty = true;
                }

                record.State = ContactState.Moving;
                record.SeenStamp = stamp;
                record.QuietPasses = 0;
                (record.Min, record.Max) = c.WorldBounds();
            }
            else if (record.State == ContactState.Moving && ++record.QuietPasses >= QuietPassesToRest)
            {
                record.State = ContactState.Still;
                stillDirty = true;
            }

            if (record.State == ContactState.Moving)
            {
                moving.Add(c);
            }
        }
    }

    /// <summary>Whether the collider takes part, and the latest change stamp of its shape and transform chain.</summary>
    private static bool Probe(Collider c, out long stamp)
    {
        stamp = c.ShapeStamp;
        if (!c.Enabled || c.IsDestroyed)
        {
            return false;
        }

        for (var t = c.GameObject.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!go.ActiveSelf || go.IsDestroyed)
            {
                return false;
            }

            stamp = Math.Max(stamp, t.ChangeStamp);
        }

        return true;
    }

    private void RebuildStill()
    {
        stillDirty = false;
        if (still.Length < colliders.Count)
        {
            still = new Collider[colliders.Count * 2];
        }

        stillCount = 0;
        stillMaxLength = 0;
        foreach (var c in colliders)
        {
            if (c.Contact.State == ContactState.Still)
            {
                still[stillCount++] = c;
                stillMaxLength = MathF.Max(stillMaxLength, c.Contact.Max.Z - c.Contact.Min.Z);
            }
        }

        Array.Clear(still, stillCount, still.Length - stillCount);
        still.AsSpan(0, stillCount).Sort(ByMinZ);
    }

    private void FindMovingContacts()
    {
        // Moving against moving: a sweep along z.
        var movers = CollectionsMarshal.AsSpan(moving);
        movers.Sort(ByMinZ);
        for (var i = 0; i < movers.Length; i++)
        {
            var a = movers[i];
            var min = a.Contact.Min.Z;
            var max = a.Contact.Max.Z;
            for (var j = i + 1; j < movers.Length && movers[j].Contact.Min.Z <= max; j++)
            {
                Test(a, movers[j]);
            }

            // Only a still collider starting after this one's start minus the longest still one can reach it.
            for (var k = FirstStillFrom(min - stillMaxLength); k < stillCount && still[k].Contact.Min.Z <= max; k++)
            {
                if (still[k].Contact.Max.Z >= min)
                {
                    Test(a, still[k]);
                }
            }
        }
    }

    private int FirstStillFrom(float z)
    {
        int lo = 0, hi = stillCount;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (still[mid].Contact.Min.Z < z)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private void Test(Collider x, Collider y)
    {
        if (!(x.IsTrigger || y.IsTrigger) || x.GameObject == y.GameObject || !Overlaps(x.Contact, y.Contact))
        {
            return;
        }

        ref var touch = ref CollectionsMarshal.GetValueRefOrNullRef(touching, Key(x, y));
        if (Unsafe.IsNullRef(ref touch))
        {
            entered.Add(Precedes(x, y) ? new Contact(x, y) : new Contact(y, x));
        }
        else
        {
            touch.SeenPass = pass;
        }
    }

    private static bool Overlaps(in ContactRecord a, in ContactRecord b) =>
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z &&
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y;

    /// <summary>The order of a sweep along z: the lower start first, then the earlier registered.</summary>
    private static bool Precedes(Collider x, Collider y) =>
        x.Contact.Min.Z != y.Contact.Min.Z ? x.Contact.Min.Z < y.Contact.Min.Z : x.Id < y.Id;

    private static int CompareSweep(Contact x, Contact y)
    {
        if (x.A != y.A)
        {
            return Precedes(x.A, y.A) ? -1 : 1;
        }

        return x.B == y.B ? 0 : Precedes(x.B, y.B) ? -1 : 1;
    }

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

    /// <summary>A touching pair, first in sweep order, and the last pass that saw it overlap.</summary>
    private struct Touch(Collider a, Collider b, int seenPass)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public int SeenPass = seenPass;
    }

    /// <summary>A pair that started touching, first in sweep order.</summary>
    private readonly record struct Contact(Collider A, Collider B);
}
