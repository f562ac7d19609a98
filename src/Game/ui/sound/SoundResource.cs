using System.Globalization;
using App;
using CatRace.Engine;

namespace AppPlayerView;

/// <summary>The sound effects and music tracks, their clip names, and loading the clips from the resources.</summary>
public static class SoundResource
{
    public const string SE_PATH_FORMAT = "Sounds/se/{0}";
    public const string BGM_PATH_FORMAT = "Sounds/bgm/{0}";

    public enum SE
    {
        NONE = 0,
        Crash = 1,
        ItemGet = 2,
        RocketPunch = 3,
        SpeedUp = 4,
        AllAttack = 5,
        PreRocketPunch = 6,
        PreAllAttack = 7,
        BattleStart = 8,
        StartCount = 9,
        Goal1 = 10,
        Goal2 = 11,
        OK = 12,
        Cancel = 13,
    }

    public enum BGM
    {
        MainBgm = 0,
        Star = 1,
    }

    public static readonly IReadOnlyDictionary<SE, string> SeFilePath = new Dictionary<SE, string>
    {
        [SE.Crash] = "crash",
        [SE.ItemGet] = "itemGet",
        [SE.RocketPunch] = "rocketPunch",
        [SE.SpeedUp] = "speedUpPanel",
        [SE.AllAttack] = "thunder",
        [SE.PreRocketPunch] = "preRocketPunch",
        [SE.PreAllAttack] = "preThunder",
        [SE.BattleStart] = "battleStart",
        [SE.StartCount] = "startCount",
        [SE.Goal1] = "fanfare1",
        [SE.Goal2] = "fanfare2",
        [SE.OK] = "ok",
        [SE.Cancel] = "cancel",
    };

    public static readonly IReadOnlyDictionary<BGM, string> BgmFilePath = new Dictionary<BGM, string>
    {
        [BGM.MainBgm] = "tamselBGM",
        [BGM.Star] = "star",
    };

    /// <summary>The clip of an effect; none for <see cref="SE.NONE"/>, for an unlisted value (logged) or a missing clip.</summary>
    public static AudioClip? GetSeAudioClip(SE se)
    {
        if (se == SE.NONE)
            return null;
        if (!SeFilePath.TryGetValue(se, out var name))
        {
            TamselDebug.LogError(string.Format(CultureInfo.InvariantCulture, "登録されてないぞ : {0}", (int)se));
            return null;
        }

        return LoadAudioClip(string.Format(CultureInfo.InvariantCulture, SE_PATH_FORMAT, name));
    }

    public static AudioClip? GetBgmAudioClip(BGM bgm) => LoadAudioClip(string.Format(CultureInfo.InvariantCulture, BGM_PATH_FORMAT, GetBgmName(bgm)));

    public static string GetBgmName(BGM bgm) => BgmFilePath.TryGetValue(bgm, out var name) ? name : "";

    /// <summary>The effect whose clip is named <paramref name="seName"/>, or null.</summary>
    public static SE? GetSeType(string seName)
    {
        foreach (var (se, name) in SeFilePath)
        {
            if (name == seName)
                return se;
        }

        return null;
    }

    /// <summary>The clip at the resource path, or none when nothing (or something else) is there.</summary>
    public static AudioClip? LoadAudioClip(string filePath) => Resources.Load(filePath) as AudioClip;
}
