using System.Globalization;
using CatRace.Engine;

namespace App;

/// <summary>Dialog titles and messages from the packaged table, in the current language.</summary>
public static class ErrorMessage
{
    public enum ErrorTitleType
    {
        None = 0,
        Error = 1,
        Confirm = 2,
        ConnectionFailed = 3,
        InvalidData = 4,
    }

    public enum ErrorMessageType
    {
        None = 0,
        UserCreateFailed = 1,
        LoginFailed = 2,
        EnterLogin = 3,
        EnterNickname = 4,
        GameStartFailed = 5,
        WaiteTime = 6,
        ReceiveFailed = 7,
        InvalidData = 8,
        NetworkError = 9,
        SessionDisconnect = 10,
        MatchingFailed = 11,
    }

    private static ErrorStrings? s_errorStrings;

    public static string GetTitle(ErrorTitleType type)
    {
        var entity = GetErrorStrings()?.ErrorTitle.LastOrDefault(e => e.type == type);
        if (entity is null)
        {
            TamselDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Title登録されてない : {0}", type));
            return "";
        }
        return entity.GetLocalizedWords();
    }

    public static string GetMessage(ErrorMessageType type)
    {
        var entity = GetErrorStrings()?.ErrorMessage.LastOrDefault(e => e.type == type);
        if (entity is null)
        {
            TamselDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Message登録されてない : {0}", type));
            return "";
        }
        return entity.GetLocalizedWords();
    }

    /// <summary>The table, loaded on first use; null (every text unregistered) when the package lacks it.</summary>
    public static ErrorStrings? GetErrorStrings() =>
        s_errorStrings ??= Resources.Load(ErrorStrings.ResourcePath) as ErrorStrings;

    /// <summary>Forgets the loaded table, so the next lookup loads it again.</summary>
    internal static void ResetCache() => s_errorStrings = null;
}
