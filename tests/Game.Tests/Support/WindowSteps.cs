using System.Globalization;
using System.Numerics;
using CatRace.Engine;
using CatRace.TestSupport;

namespace CatRace.Game.Tests.Support;

/// <summary>What the game's window tests do over and over: run real time, shoot, find what was drawn, click with X.</summary>
internal static class WindowSteps
{
    public static void RunFor(GameEngine engine, float seconds)
    {
        var until = Time.RealtimeSinceStartup + seconds;
        while (Time.RealtimeSinceStartup < until)
            engine.Step();
    }

    /// <summary>Runs frames until the condition holds; past the patience the test fails with the log so far.</summary>
    public static void RunUntil(GameEngine engine, Func<bool> condition, string what, TimeSpan patience, Func<string> log)
    {
        var deadline = DateTime.UtcNow + patience;
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline)
                Assert.Fail($"Waited {patience.TotalSeconds} s for {what}. The log:\n" + log());
            engine.Step();
        }
    }

    public static string Shoot(CapturingBackend backend, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        Assert.True(backend.SaveScreenshot(path));
        return path;
    }

    /// <summary>The screen rectangle (pixels, origin bottom-left) the object was drawn in last frame.</summary>
    public static (Vector2 Min, Vector2 Max) Bounds(CapturingBackend backend, GameObject target)
    {
        var item = backend.LastUi.First(i => i.Graphic.GameObject == target);
        var (bl, br, tr, tl) = item.Corners;
        return (Vector2.Min(Vector2.Min(bl, br), Vector2.Min(tr, tl)), Vector2.Max(Vector2.Max(bl, br), Vector2.Max(tr, tl)));
    }

    public static int ColourDistance(Color a, Color b) =>
        new[] { a.R - b.R, a.G - b.G, a.B - b.B }.Max(v => (int)MathF.Abs(v * 255));

    /// <summary>An instant X click (press and release with no frame between) on an object, as drawn last frame.</summary>
    public static void InstantClick(XvfbDisplay display, string windowTitle, CapturingBackend backend, GameObject target)
    {
        var window = display.Run("xdotool", "search", "--name", $"^{windowTitle}$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var centre = backend.ScreenCentreOf(target);
        display.Run("xdotool", "mousemove", "--window", window,
            ((int)centre.X).ToString(CultureInfo.InvariantCulture), (backend.Height - 1 - (int)centre.Y).ToString(CultureInfo.InvariantCulture), "click", "1");
    }
}
