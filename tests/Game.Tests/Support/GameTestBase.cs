using App;
using CatRace.Engine;
using Microsoft.Extensions.Logging;

namespace CatRace.Game.Tests.Support;

/// <summary>
/// Every case runs on a fresh headless engine with a fixed 1/60 s frame, with the game's and the
/// engine's process-wide state reset before and after, and records the log lines written during it.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> logLines = new();

    protected GameTestBase()
    {
        ResetStatics();

        // The start-up reads the enciphered preferences (the language) before anything else: every case starts
        // with the cipher set rather than with whatever an earlier case left.
        EncryptedPlayerPrefs.Configure(new PreferencesOptions { Key = "Tst0Key1Tst0Key1Tst0Key1Tst0Key1", Iv = "Tst0Iv11Tst0Iv11Tst0Iv11Tst0Iv11" });
        Engine = GameEngine.Create(HeadlessBackend.FixedStep());
        // Browser and network workers log too: lines are kept under a lock.
        Log.Written += (level, text) =>
        {
            lock (logLines)
                logLines.Add((level, text));
        };
    }

    protected GameEngine Engine { get; }

    /// <summary>The lines logged so far.</summary>
    protected IReadOnlyList<(LogLevel Level, string Text)> LogLines
    {
        get
        {
            lock (logLines)
                return logLines.ToArray();
        }
    }

    /// <summary>The lines logged so far as one text, for failure messages.</summary>
    protected string LogText => string.Join("\n", LogLines.Select(line => $"{line.Level}: {line.Text}"));

    protected bool Logged(LogLevel level, string text) => LogLines.Contains((level, text));

    public virtual void Dispose()
    {
        Engine.Dispose();
        ResetStatics();
        GC.SuppressFinalize(this);
    }

    private static void ResetStatics()
    {
        Log.Reset();
        Resources.Clear();
        SceneManager.ClearRegistrations();
        GameStatics.Reset();
    }
}
