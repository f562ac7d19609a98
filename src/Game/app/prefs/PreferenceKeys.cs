namespace App;

/// <summary>The names of the game's persistent preferences.</summary>
public static class PreferenceKeys
{
    /// <summary>Enciphered bool, default true: sound on.</summary>
    public const string KeySoundFlag = "KeySoundFlag";

    /// <summary>Enciphered bool, default true: vibration on.</summary>
    public const string KeyVibrateFlag = "KeyVibrateFlag";

    /// <summary>Enciphered bool, default false: a matching token may still exist on the server.</summary>
    public const string KeyMatchingTokenFlag = "KeyMatchingTokenFlag";

    /// <summary>Enciphered bool, default false: the first race (against computer runners) has been played.</summary>
    public const string IsFinishFirstTimePlay = "IsFinishFirstTimePlay";

    /// <summary>Enciphered int, default 0: races won.</summary>
    public const string TopCount = "TopCount";

    /// <summary>Enciphered int, <see cref="App.Language.LanguageType"/>: the language the player chose; absent until one is chosen.</summary>
    public const string Language = "KeyLanguage";

    /// <summary>Enciphered int, default 1: the speed type last chosen on the title.</summary>
    public const string SpeedType = "KeySpeedType";

    /// <summary>Enciphered int, default 1: the cat skin last chosen on the title.</summary>
    public const string SkinNo = "KeySkinNo";

    /// <summary>Plain int (1 when set): the first-launch agreement was completed.</summary>
    public const string CreateUser = "CreateUser";
}
