/*
 * Tests that taking a key press hides it from later queries in the same frame, while the held
 * state and other keys are unaffected.
 */
using CatRace.Engine;

namespace CatRace.Engine.Tests.Core;

public sealed class InputStateTests
{
    [Fact]
    public void A_taken_press_is_answered_once_and_the_rest_of_its_frame_sees_none()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Escape, true);

        Assert.True(input.TakePress(Key.Enter));
        Assert.False(input.TakePress(Key.Enter));
        Assert.False(input.WasPressed(Key.Enter));
        Assert.True(input.IsHeld(Key.Enter));
        Assert.True(input.WasPressed(Key.Escape));

        // Held on into the next frame it is no new press; released and pressed again, it is.
        input.BeginFrame();
        Assert.False(input.TakePress(Key.Enter));
        input.SetKey(Key.Enter, false);
        // The release gets a frame boundary of its own before the key goes down again, so the
        // second press counts as new.
        input.BeginFrame();
        input.SetKey(Key.Enter, true);
        Assert.True(input.WasPressed(Key.Enter));
        Assert.True(input.TakePress(Key.Enter));
    }
}
