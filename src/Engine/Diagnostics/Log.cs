using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace CatRace.Engine;

/// <summary>The engine's log. The host supplies the logger factory; the game may switch output off.</summary>
public static class Log
{
    private static ILogger logger = NullLogger.Instance;

    /// <summary>Raised for every line written while output is enabled (tests and overlays listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>When false, nothing is written.</summary>
    public static bool Enabled { get; set; } = true;

    public static void UseLoggerFactory(ILoggerFactory factory) => logger = factory.CreateLogger("CatRace");

    public static void Info(string text) => Write(LogLevel.Information, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : $"{context}: {e}");

    /// <summary>Forgets listeners and turns output back on (tests).</summary>
    public static void Reset()
    {
        Written = null;
        Enabled = true;
    }

    private static void Write(LogLevel level, string text)
    {
        if (!Enabled)
        {
            return;
        }

#pragma warning disable CA2254 // game log lines are plain texts, not templates
        logger.Log(level, "{Text}", text);
#pragma warning restore CA2254
        Written?.Invoke(level, text);
    }
}
