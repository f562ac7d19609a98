using System.Globalization;
using CatRace.Engine;

namespace App;

/// <summary>The game's logger: plain text at info, warning or error level to the engine log.</summary>
public sealed class TamselDebug : Behaviour
{
    public static void Log(string text) => CatRace.Engine.Log.Info(text);

    public static void LogWarning(string text) => CatRace.Engine.Log.Warning(text);

    public static void LogError(string text) => CatRace.Engine.Log.Error(text);

    public static void LogFormat(string format, params object?[] args) => CatRace.Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, format, args));
}
