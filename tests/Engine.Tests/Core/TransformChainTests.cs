/*
 * Builds a three-level chain of transforms, changes one link, and checks that the child's world
 * position reflects the change. The theory runs once per named change. In each run the chain is
 * built and read once, then the switch applies the change and the position is read again. The
 * expected coordinates are compared to three decimals, because a rotation leaves rounding errors.
 */
using System.Numerics;

namespace CatRace.Engine.Tests.Core;

/// <summary>World placement is kept between reads; every change up the chain must show in the next read.</summary>
public sealed class TransformChainTests : EngineTest
{
    [Theory]
    [InlineData("grandparent moved", 0f, 10f, 5f)]
    [InlineData("grandparent turned", 5f, 0f, -1f)]
    [InlineData("parent scaled", 0f, 0f, 7f)]
    [InlineData("parent reparented", 1f, 0f, 5f)]
    [InlineData("child translated", 1f, 0f, 6f)]
    public void A_child_world_position_follows_every_change_up_the_chain(string how, float x, float y, float z)
    {
        var grandparent = new GameObject("Grandparent");
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        parent.Transform.SetParent(grandparent.Transform, false);
        child.Transform.SetParent(parent.Transform, false);
        parent.Transform.LocalPosition = new Vector3(0, 0, 5);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // This read matters beyond its check: it makes the child work out its world position
        // before the change, so a stale kept value would show below.
        Assert.Equal(new Vector3(1, 0, 5), child.Transform.Position);

        switch (how)
        {
            case "grandparent moved":
                grandparent.Transform.Position = new Vector3(-1, 10, 0);
                break;
            case "grandparent turned":
                // A quarter turn about y: the parent's (0, 0, 5) becomes (5, 0, 0), the child's offset (1, 0, 0) becomes (0, 0, -1).
                grandparent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
                break;
            case "parent scaled":
                parent.Transform.LocalScale = new Vector3(0, 1, 1);
                // The zero x scale wipes out the child's x offset: (1, 0, 2) becomes (0, 0, 2),
                // and the parent's z of 5 makes (0, 0, 7).
                child.Transform.LocalPosition = new Vector3(1, 0, 2);
                break;
            case "parent reparented":
                var other = new GameObject("Other");
                other.Transform.Position = new Vector3(0, 3, 0);
                parent.Transform.SetParent(other.Transform, false);
                // Moving the new parent after the reparenting proves that the chain now follows
                // it: a child still placed by the old position would read y = 3.
                other.Transform.Position = Vector3.Zero;
                break;
            default:
                child.Transform.Translate(new Vector3(0, 0, 1));
                break;
        }

        var position = child.Transform.Position;
        Assert.Equal(x, position.X, 3);
        Assert.Equal(y, position.Y, 3);
        Assert.Equal(z, position.Z, 3);
    }
}
