/*
 * Listens to the engine's frame end and to scene loads from construction until disposal, and
 * writes its measurements to the log. Both kinds of opening time are taken from the same process
 * start, while frame times are gathered in a counter that is summarised and emptied each time it
 * fills.
 */
using System.Diagnostics;
using CatRace.Engine;
using Microsoft.Extensions.Logging;

namespace CatRace.Hosting;

/// <summary>
/// With --verbose: how long the opening took (the first frame, then each scene's first load, from process
/// start) and, every 600 frames, the frame times' percentiles.
/// </summary>
public sealed class FrameTimeLog : IDisposable
{
    private readonly GameEngine engine;
    private readonly ILogger log;
    private readonly FrameTimeCounter frames = new();
    private readonly HashSet<string> scenesSeen = new(StringComparer.Ordinal);
    /// <summary>
    /// Converted to UTC because SinceStart subtracts it from UtcNow, and DateTime subtraction
    /// ignores time zones.
    /// </summary>
    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private bool firstFrameSeen;

    public FrameTimeLog(GameEngine engine, ILogger log)
    {
        this.engine = engine;
        this.log = log;
        engine.FrameEnded += OnFrameEnded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    public void Dispose()
    {
        engine.FrameEnded -= OnFrameEnded;
        // SceneLoaded is static, so staying subscribed would keep this object alive and logging.
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    private double SinceStart => (DateTime.UtcNow - processStart).TotalMilliseconds;

    private void OnFrameEnded()
    {
        if (!firstFrameSeen)
        {
            firstFrameSeen = true;
            log.LogInformation("First frame {Milliseconds:F0} ms after the process started", SinceStart);
        }

        frames.Mark();
        // Clearing after the summary makes each report cover only its own batch of frames.
        if (frames.Count == frames.Capacity)
        {
            log.LogInformation("Frame times: {Summary}", frames.Summary());
            frames.Clear();
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        // Add returns false for a name already in the set, so reloads log nothing.
        if (scenesSeen.Add(scene.Name))
            log.LogInformation("Scene {Scene} first loaded {Milliseconds:F0} ms after the process started", scene.Name, SinceStart);
    }
}
