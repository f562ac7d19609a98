namespace CatRace.Engine;

/// <summary>The game time one frame takes, and whether it is shown.</summary>
/// <param name="DeltaTime">The frame's game time step (what <see cref="Time.DeltaTime"/> reads).</param>
/// <param name="Shown">
/// A frame not shown runs as any other but reads no input, draws nothing and does not wait for the next: a run of
/// them goes by as fast as the machine runs the game.
/// </param>
public readonly record struct FrameStep(float DeltaTime, bool Shown);

/// <summary>
/// Hands out the game time of each frame in place of the clock: a recorded race played back steps through the
/// very frames it was run with, and runs ahead unseen to a place in it.
/// </summary>
public interface IFrameStepper
{
    /// <summary>The coming frame's step, or none to run it on the clock as usual.</summary>
    /// <param name="unscaledDeltaTime">The real time since the last frame began (capped as usual).</param>
    FrameStep? Next(float unscaledDeltaTime);
}
