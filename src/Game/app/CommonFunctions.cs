namespace App;

public static class CommonFunctions
{
    /// <summary>Records that no matching token is left on the server.</summary>
    public static void ClearBattlePrefsData() => EncryptedPlayerPrefs.SetBool(PreferenceKeys.KeyMatchingTokenFlag, false);
}
