using App;
using CatRace.Engine;
using Microsoft.Extensions.Logging;

namespace CatRace.Game.Tests.Support;

/// <summary>
/// Resets the game's and the engine's process-wide state before and after every case, and records
/// the log lines written during it.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> logLines = new();

    protected GameTestBase()
    {
        ResetStatics();
        Log.Written += (level, text) => logLines.Add((level, text));
    }

    protected IReadOnlyList<(LogLevel Level, string Text)> LogLines => logLines;

    protected bool Logged(LogLevel level, string text) => logLines.Contains((level, text));

    public virtual void Dispose()
    {
        ResetStatics();
        GC.SuppressFinalize(this);
    }

    private static void ResetStatics()
    {
        Log.Reset();
        Resources.Clear();
        ErrorMessage.ResetCache();
        Language.CurrentLanguage = Language.LanguageType.EN;
    }
}
