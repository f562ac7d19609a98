/*
 * Exercises the helpers that load and instantiate resources, search a hierarchy, work out a
 * position from the root, and add, remove or switch components and objects. The tests build their
 * own small trees of game objects, in several cases through Child, and compare what a helper
 * returns with the state it leaves behind. The resource tests also depend on the base class: one
 * reads the log lines it captures, the other registers a prefab factory before asking for clones.
 */
using System.Numerics;
using App;
using CatRace.Engine;
using Microsoft.Extensions.Logging;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.App;

public class SceneHelperTests : GameTestBase
{
    /// <summary>
    /// Passing worldPositionStays as false keeps the child's local values as they are, so a test
    /// can set local position and scale afterwards and work out the expected result from those
    /// numbers.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    [Fact]
    public void A_missing_resource_is_logged_and_gives_null()
    {
        Assert.Null(ResourceUtil.LoadSafe("Prefabs/Nothing"));
        // doNotLogError lowers the message from error to warning; it does not silence it, as the
        // Warning assertion for this path shows.
        Assert.Null(ResourceUtil.LoadSafe<Prefab>("Prefabs/Quiet", doNotLogError: true));
        Assert.Null(ResourceUtil.Instantiate<GameObject>("Prefabs/Gone"));
        Assert.Null(ResourceUtil.InstantiateSceneObject("Prefabs/Away", Vector3.Zero, Quaternion.Identity));

        Assert.True(Logged(LogLevel.Error, "Cannot load resource at path: 'Prefabs/Nothing'."));
        Assert.True(Logged(LogLevel.Warning, "Cannot load resource at path: 'Prefabs/Quiet'."));
        Assert.True(Logged(LogLevel.Error, "Cannot instantiate resource at path: 'Prefabs/Gone'."));
        Assert.True(Logged(LogLevel.Error, "Cannot instantiate scene object at path: 'Prefabs/Away'."));
        // LoadUnsafe also gives null for a missing path but logs nothing. The count of four after
        // it proves this, one line for each of the four calls at the top, so a further log line
        // from any helper used here breaks the test.
        Assert.Null(ResourceUtil.LoadUnsafe("Prefabs/Nothing"));
        Assert.Equal(4, LogLines.Count);
    }

    [Fact]
    public void Clones_take_the_template_name_and_components_can_be_asked_for()
    {
        Resources.RegisterPrefab("Prefabs/Box", () =>
        {
            var go = new GameObject("Box");
            go.AddComponent<BoxCollider>();
            return go;
        });

        var clone = ResourceUtil.Instantiate<GameObject>("Prefabs/Box")!;
        var collider = ResourceUtil.Instantiate<BoxCollider>("Prefabs/Box")!;
        var placed = ResourceUtil.InstantiateSceneObject("Prefabs/Box", new Vector3(1, 2, 3), Quaternion.Identity)!;

        // The clone carries the bare template name, with no suffix added. The same holds when a
        // component is asked for and its owner is reached through GameObject.
        Assert.Equal("Box", clone.Name);
        Assert.Equal("Box", collider.GameObject.Name);
        Assert.Equal(("Box", new Vector3(1, 2, 3)), (placed.Name, placed.Transform.Position));
        Assert.True(ResourceUtil.Exists("Prefabs/Box"));
        Assert.True(ResourceUtil.Exists("Prefabs/Box", typeof(Prefab)));
        // Prefab derives from object, yet asking for object gives false, so the type filter does
        // not accept a base type.
        Assert.False(ResourceUtil.Exists("Prefabs/Box", typeof(object)));
        Assert.Single(ResourceUtil.LoadResourcesAtPath<Prefab>("Prefabs"));
    }

    [Fact]
    public void FindTransform_searches_depth_first_in_child_order()
    {
        var root = new GameObject("Root");
        var a = Child(root, "A");
        var b = Child(root, "B");
        // This Target lies three levels below the root, while the one under B lies two levels
        // below. A breadth-first search would return B's, so the deeper result pins the order: A's
        // whole branch is searched before B.
        var deepInA = Child(Child(a, "A1"), "Target");
        Child(b, "Target");

        Assert.Same(deepInA.Transform, root.FindTransform("Target"));
        Assert.Same(b.Transform, root.FindTransform("B"));
        // A1 is not a direct child of the root, so a path with a slash has to be matched below the
        // descendants too, not just from the starting object.
        Assert.Same(deepInA.Transform, root.FindTransform("A1/Target"));
        Assert.Null(root.FindTransform("Missing"));
    }

    [Fact]
    public void The_root_local_position_scales_by_ancestors_except_canvases()
    {
        var root = new GameObject("Root");
        var canvasObject = Child(root, "Canvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.Transform.LocalPosition = new Vector3(10, 0, 0);
        canvasObject.Transform.LocalScale = new Vector3(5, 5, 5);
        var panel = Child(canvasObject, "Panel");
        panel.Transform.LocalPosition = new Vector3(1, 1, 0);
        panel.Transform.LocalScale = new Vector3(2, 3, 1);
        var item = Child(panel, "Item");
        item.Transform.LocalPosition = new Vector3(1, 1, 1);

        // Each term is the item's own coordinate times the panel's scale, plus the panel's and the
        // canvas's positions: x is 1 * 2 + 1 + 10 = 13, y is 4, z is 1. The canvas still adds its
        // position, but its scale of 5 is left out; with it x would be 3 * 5 + 10 = 25.
        Assert.Equal(new Vector3(1 * 2 + 1 + 10, 1 * 3 + 1 + 0, 1 + 0 + 0), item.GetRootLocalPosition());
    }

    [Fact]
    public void Component_helpers_add_once_and_remove()
    {
        var go = new GameObject("Holder");

        var added = go.SafeGetComponent<BoxCollider>();
        Assert.Same(added, go.SafeGetComponent<BoxCollider>());

        go.SafeRemoveComponentImmediate<BoxCollider>();
        Assert.Null(go.GetComponent<BoxCollider>());
        // The collider is already gone here, so this call covers removal with nothing to remove,
        // which must not throw.
        go.SafeRemoveComponent<BoxCollider>();
    }

    [Fact]
    public void A_new_scene_object_with_a_component_sits_at_its_parent_origin()
    {
        var parent = new GameObject("Parent");
        parent.Transform.LocalPosition = new Vector3(4, 5, 6);

        var collider = SceneUtils.InstantiateSceneObjectWithComponent<BoxCollider>(parent.Transform);

        Assert.Equal(typeof(BoxCollider).FullName, collider.GameObject.Name);
        Assert.Same(parent.Transform, collider.Transform.Parent);
        // A zero local position puts the new object at the parent's (4, 5, 6), not at the world
        // origin.
        Assert.Equal(Vector3.Zero, collider.Transform.LocalPosition);
    }

    [Fact]
    public void Active_and_enabled_states_change_only_when_they_differ()
    {
        var parent = new GameObject("Parent");
        var child = Child(parent, "Child");
        // With the parent inactive, the child is inactive in the hierarchy while its own flag is
        // still true. A helper that compared ActiveInHierarchy would take the child as already off
        // and skip the first call, and ActiveSelf would stay true.
        parent.SetActive(false);

        SceneUtils.SetActiveStateIfDifferent(child, false);
        Assert.False(child.ActiveSelf);
        SceneUtils.SetActiveStateIfDifferent(child, true);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }
}
