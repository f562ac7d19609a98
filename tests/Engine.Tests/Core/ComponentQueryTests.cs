/*
 * Checks that the list overload of GetComponents replaces what the list held and agrees with the
 * overload that returns its own result.
 */
namespace CatRace.Engine.Tests.Core;

public sealed class ComponentQueryTests : EngineTest
{
    [Fact]
    public void GetComponents_into_a_list_clears_it_and_skips_destroyed_components()
    {
        var go = new GameObject("Host");
        var kept = go.AddComponent<Recorder>();
        var destroyed = go.AddComponent<Recorder>();
        go.AddComponent<BoxCollider>();
        EngineObject.DestroyImmediate(destroyed);
        // Filled with stale entries, so that appending instead of clearing would show.
        var results = new List<Behaviour> { kept, kept };

        go.GetComponents(results);

        Assert.Equal([kept], results);
        Assert.Equal(go.GetComponents<Behaviour>(), results);
    }
}
