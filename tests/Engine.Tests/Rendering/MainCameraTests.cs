/*
 * Checks which camera Camera.Main returns while cameras are tagged, disabled, deactivated,
 * destroyed and moved in the hierarchy. The property is read again after each change, so an answer
 * kept from before the change would fail the next assertion.
 */
namespace CatRace.Engine.Tests.Rendering;

public sealed class MainCameraTests : EngineTest
{
    [Fact]
    public void The_main_camera_follows_tags_enabling_activation_and_destruction()
    {
        Assert.Null(Camera.Main);
        var first = new GameObject("First").AddComponent<Camera>();
        var second = new GameObject("Second").AddComponent<Camera>();

        // Untagged: the first in hierarchy order.
        Assert.Same(first, Camera.Main);
        second.Tag = Camera.MainCameraTag;
        Assert.Same(second, Camera.Main);

        second.Enabled = false;
        Assert.Same(first, Camera.Main);
        second.Enabled = true;
        Assert.Same(second, Camera.Main);

        second.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);

        // Second is still inactive here, so destroying first leaves no candidate and null is
        // expected.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(Camera.Main);
        second.GameObject.SetActive(true);
        Assert.Same(second, Camera.Main);
    }

    [Fact]
    public void Among_several_tagged_cameras_the_first_in_hierarchy_order_is_main()
    {
        var parent = new GameObject("Rig");
        var late = new GameObject("Late").AddComponent<Camera>();
        var early = new GameObject("Early").AddComponent<Camera>();
        late.Tag = Camera.MainCameraTag;
        early.Tag = Camera.MainCameraTag;
        late.Transform.SetParent(parent.Transform);
        // Moving the rig last puts its child Late behind Early, although Late was created first.
        parent.Transform.SetAsLastSibling();

        Assert.Same(early, Camera.Main);
    }
}
