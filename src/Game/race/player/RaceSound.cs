namespace GameScene;

/// <summary>
/// The sounds the runners, items and judges ask for. The race scene connects these lists to its sound
/// hub; the members carry the numbers of the sound tables' effects and tracks, so a handler converts
/// them by a plain cast. With nothing connected the race is silent.
/// </summary>
public static class RaceSound
{
    public enum SE
    {
        Crash = 1,
        ItemGet = 2,
        RocketPunch = 3,
        SpeedUp = 4,
        AllAttack = 5,
        PreRocketPunch = 6,
        PreAllAttack = 7,
        Goal1 = 10,
    }

    public enum BGM
    {
        MainBgm = 0,
        Star = 1,
    }

    public static event Action<SE>? OnPlaySE;

    public static event Action<BGM, float>? OnPlayBGM;

    /// <summary>Pause the application's music (the goal fanfare plays over silence).</summary>
    public static event Action? OnPauseBGM;

    public static void PlaySE(SE se) => OnPlaySE?.Invoke(se);

    public static void PlayBGM(BGM bgm, float delay = 0f) => OnPlayBGM?.Invoke(bgm, delay);

    public static void PauseBGM() => OnPauseBGM?.Invoke();

    /// <summary>Drops every listener (a new race scene, tests).</summary>
    public static void Reset()
    {
        OnPlaySE = null;
        OnPlayBGM = null;
        OnPauseBGM = null;
    }
}
