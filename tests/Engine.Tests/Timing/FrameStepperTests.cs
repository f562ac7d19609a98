namespace CatRace.Engine.Tests.Timing;

public sealed class FrameStepperTests : EngineTest
{
    /// <summary>Hands out the scripted steps, then leaves the frames to the clock.</summary>
    private sealed class Script(params FrameStep?[] steps) : IFrameStepper
    {
        private readonly Queue<FrameStep?> steps = new(steps);

        public List<float> SeenUnscaled { get; } = new();

        public FrameStep? Next(float unscaledDeltaTime)
        {
            SeenUnscaled.Add(unscaledDeltaTime);
            return steps.TryDequeue(out var step) ? step : null;
        }
    }

    /// <summary>A headless backend that says it draws, and counts what the engine asks of it.</summary>
    private sealed class CountingBackend(HeadlessBackend inner) : IEngineBackend
    {
        public HeadlessBackend Inner => inner;

        public int Renders { get; private set; }

        public int FrameEnds { get; private set; }

        public int Polls { get; private set; }

        public IClock Clock => inner.Clock;

        public IAudioDevice Audio => inner.Audio;

        public int Width => inner.Width;

        public int Height => inner.Height;

        public bool IsFocused => inner.IsFocused;

        public bool IsHidden => inner.IsHidden;

        public bool CloseRequested => inner.CloseRequested;

        public bool DrawsFrames => true;

        public void PollInput(InputState input)
        {
            Polls++;
            inner.PollInput(input);
        }

        public void Render(RenderFrame frame) => Renders++;

        public void EndFrame()
        {
            FrameEnds++;
            inner.EndFrame();
        }

        public Task<bool> OpenUrlAsync(Uri url) => inner.OpenUrlAsync(url);

        public void SetClipboardText(string text) => inner.SetClipboardText(text);

        public bool SaveScreenshot(string path) => false;

        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void Frames_take_the_steps_handed_out_exactly_and_go_back_to_the_clock_after()
    {
        // Uneven steps, as a real clock gives them; the engine's clock here moves 1/16 s a frame.
        float[] steps = [0.0171f, 0.0162f, 0.05f, 0.0003f];
        var script = new Script([.. steps.Select(s => (FrameStep?)new FrameStep(s, true))]);
        Step();
        Engine.FrameStepper = script;
        float totalBefore = Time.TotalTime;
        var seen = new List<float>();
        for (int i = 0; i < steps.Length; i++)
        {
            Step();
            seen.Add(Time.DeltaTime);
        }

        Assert.Equal(steps.Select(BitConverter.SingleToInt32Bits), seen.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(totalBefore + steps.Sum(), Time.TotalTime, 5);
        // The stepper is told the real frame time, and a stepper with nothing to say leaves the clock in charge.
        Assert.All(script.SeenUnscaled, u => Assert.Equal(StepSeconds, u));
        Time.TimeScale = 0.5f;
        Step();
        Assert.Equal(StepSeconds * 0.5f, Time.DeltaTime);
    }

    [Fact]
    public void Frames_not_shown_are_not_drawn_waited_for_or_given_input_and_a_key_counts_once()
    {
        var counting = new CountingBackend(HeadlessBackend.FixedStep(StepSeconds));
        using var engine = GameEngine.Create(counting);
        var hidden = new FrameStep(0.02f, false);
        engine.FrameStepper = new Script(hidden, hidden, hidden, new FrameStep(0.02f, true), hidden, new FrameStep(0.02f, true));
        counting.Inner.TapKey(Key.P);

        var downIn = new List<int>();
        var realtime = new List<float>();
        for (int frame = 0; frame < 6; frame++)
        {
            engine.Step();
            if (Input.GetKeyDown(Key.P))
                downIn.Add(frame);
            realtime.Add(Time.RealtimeSinceStartup);
        }

        Assert.Equal(2, counting.Renders);
        Assert.Equal(2, counting.FrameEnds);
        Assert.Equal(2, counting.Polls);
        // The key tapped before the unseen frames is seen in the first shown frame, once.
        Assert.Equal([3], downIn);
        // The fixed-step clock moves only when a shown frame ends (read after each frame).
        Assert.Equal([0f, 0f, 0f, StepSeconds, StepSeconds, 2 * StepSeconds], realtime);
        Assert.Equal(6 * 0.02f, Time.TotalTime, 5);
    }
}
