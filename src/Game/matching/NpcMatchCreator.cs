using System.Collections;
using App;
using GameScene;
using Session;

namespace Matching;

/// <summary>Makes a player's first race at once: the player as host and player 1, three computer runners, a fresh course.</summary>
public sealed class NpcMatchCreator
{
    public const string OWN_USER_KEY = "1";

    public IEnumerator Start()
    {
        var users = new MatchingUserData { IsSinglePlay = false };
        GameScene.Binder.MatchingUserData = users;
        users.MatchingId = GetUniqueId();
        users.AddNewUser(OWN_USER_KEY);
        users.SetOwn(OWN_USER_KEY);
        users.NumberingUser();

        var state = new GameStateData();
        GameScene.Binder.GameStateData = state;
        if (ResourceUtil.LoadSafe<StageDataCreator>(StageDataCreator.ResourcePath)?.Create() is { } stage)
            state.stageData = stage;

        users.IsSinglePlay = true;

        var manager = GameSyncManager.Create();
        yield return manager.StartCoroutine(manager.StartSync());
    }

    /// <summary>A new random id of 32 hexadecimal digits; it also names the race session.</summary>
    public static string GetUniqueId() => Guid.NewGuid().ToString("N");
}
