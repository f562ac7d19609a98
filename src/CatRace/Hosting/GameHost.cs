using CatRace.Engine;
using CatRace.Engine.Raylib;
using Microsoft.Extensions.Logging;

namespace CatRace.Hosting;

/// <summary>Opens the window (or runs headless), starts the first scene and runs frames until the game quits.</summary>
public sealed class GameHost(GameOptions options, ILogger log)
{
    /// <summary>Runs the game until it quits or <paramref name="stop"/> is signalled; returns the process exit code.</summary>
    /// <remarks>A stop ends the game as its own quit does: after the current frame, with every object torn down.</remarks>
    public int Run(Action registerGame, CancellationToken stop = default)
    {
        // The game's data files, templates and scenes need no window: they are registered while it opens.
        var registration = Task.Run(registerGame, CancellationToken.None);
        IEngineBackend backend = options.Headless
            ? HeadlessBackend.RealTime(options.Unthrottled ? 0 : 60, options.WindowWidth, options.WindowHeight)
            : RaylibBackend.Open(new WindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Unthrottled = options.Unthrottled,
            });

        using var engine = GameEngine.Create(backend, new EngineOptions { DataPath = options.ProfileFolder(), PauseAfterHiddenSeconds = options.PauseAfterHiddenSeconds });
        registration.GetAwaiter().GetResult();
        using var housekeeping = new SceneHousekeeping(engine);
        using var frameTimes = options.Verbose ? new FrameTimeLog(engine, log) : null;
        if (options.Verbose)
        {
            // Start-up switches the game's log off, as on a phone; --verbose turns it back on for every scene.
            SceneManager.SceneLoaded += _ => Log.Enabled = true;
        }

        if (options.Bot)
        {
            Bot.RaceBot.Attach(options.Races, options.Profile, options.FirstRaceDone, Console.Out, log);
        }

        if (options.Watch is not null)
        {
            Bot.WatchReport.Attach(quitWhenOver: options.Headless, reportDialogs: !options.Bot, Console.Out, log);
        }

        var replay = options.Replay is { } replayFile
            ? Bot.ReplayReport.Attach(replayFile, quitWhenOver: options.Headless, Console.Out, log)
            : null;
        // Nothing to see headless: a replay runs through to its end at once.
        GameScene.ReplayPlayback.FullSpeed = options.Replay is not null && options.Headless;

        // The start-up scene always runs first: it creates the services every later scene needs, then opens
        // the scene asked for (--scene) instead of the title.
        var startUp = SceneManager.RegisteredScenes is [var first, ..] ? first : null;
        if (startUp is null)
        {
            log.LogError("No scene is registered; nothing to run.");
            return 2;
        }

        if (options.Scene is { } scene && !SceneManager.IsRegistered(scene))
        {
            log.LogError("Scene '{Scene}' is not registered. Registered scenes: {Scenes}", scene, string.Join(", ", SceneManager.RegisteredScenes));
            return 2;
        }

        using var stopping = stop.Register(() => engine.Dispatcher.Post(() =>
        {
            log.LogInformation("Stopping: closing the game.");
            Application.Quit();
        }));
        SceneManager.LoadSceneAsync(startUp);
        // The stop goes through the game's own quit (above), so the loop is never cut short mid-frame.
        engine.Run(options.Frames, CancellationToken.None);

        if (options.Screenshot is { } path)
        {
            if (!backend.SaveScreenshot(Path.GetFullPath(path)))
            {
                log.LogError("Could not write the screenshot to '{Path}'.", path);
                return 1;
            }

            log.LogInformation("Screenshot written to {Path}", Path.GetFullPath(path));
        }

        return replay is { HasFailed: true } ? 1 : 0;
    }
}
