using System.Collections;
using System.Globalization;
using App;
using CatRace.Engine;
using GameScene;

namespace Matching;

/// <summary>The cats on the waiting stage: the player's own at once, others one by one, all of them when a match is found.</summary>
public sealed class MatchingAnimation : Behaviour
{
    public List<BasePlayer> players = new();

    /// <summary>The names over the cats: the player's own at once, the rivals' once the race is known.</summary>
    public RunnerNameTags? nameTags;

    public float PLAYER_SHOW_INTERVAL => 1.5f;

    private bool isStarted;
    private int? shownInRoom;

    /// <summary>Skins are drawn from here; tests may seed it.</summary>
    public Random Random { get; set; } = Random.Shared;

    protected override void OnEnable() => MatchingManager.OnSuccessMatching += OnSuccessMatching;

    protected override void OnDisable() => MatchingManager.OnSuccessMatching -= OnSuccessMatching;

    protected override void Start()
    {
        Initialize();
        if (players.Count == 0)
            return;
        SetPlayerInfo(players[0], AppPlayerView.CharacterSelectWindow.SelectCharacterSkinNo);
        nameTags?.Show(players[0].Transform, AppPlayerView.ResultStandingsPanel.YouName.Current);
        isStarted = true;
        StartCoroutine(shownInRoom is { } count ? AppearPlayer(false, count) : AppearPlayer(true, players.Count - 1));
    }

    /// <summary>In a private room the stage shows the players who are in it, not rivals arriving one by one.</summary>
    public void ShowPlayers(int count)
    {
        shownInRoom = Math.Clamp(count, 1, Math.Max(1, players.Count));
        if (!isStarted)
            return;
        StopAllCoroutines();
        StartCoroutine(AppearPlayer(false, shownInRoom.Value));
    }

    public void Initialize()
    {
        foreach (var cat in players)
            cat.GameObject.SetActive(false);
    }

    public void SetPlayerInfo(BasePlayer cat, int skinNo)
    {
        cat.GameObject.SetActive(true);
        cat.StartStandby();
        if (cat.playerSkin is not null && ResourceUtil.LoadSafe<CatSkin>(string.Format(CultureInfo.InvariantCulture, BasePlayer.SKIN_PATH_FORMAT, skinNo)) is { } skin)
            cat.playerSkin.Skin = skin;
    }

    public IEnumerator AppearPlayer(bool isWaite, int showCount)
    {
        int counter = 0;
        foreach (var cat in players)
        {
            if (counter == showCount)
                yield break;
            counter++;
            if (cat.GameObject.ActiveSelf)
                continue;
            if (isWaite)
                yield return new WaitForSeconds(PLAYER_SHOW_INTERVAL);
            // The other routine may have shown it meanwhile.
            if (!cat.GameObject.ActiveSelf)
                SetPlayerInfo(cat, GetRandomSkinNo());
        }
    }

    public int GetRandomSkinNo() => Random.Next(1, 10);

    public void OnSuccessMatching()
    {
        StartCoroutine(AppearPlayer(false, players.Count));
        NameFromRoster();
    }

    /// <summary>The own cat in front, then the others in their race order, each under its name.</summary>
    private void NameFromRoster()
    {
        if (nameTags is null || GameScene.Binder.MatchingUserData is not { } users || users.GetOwnUser() is not { } own || players.Count == 0)
            return;
        nameTags.Show(players[0].Transform, AppPlayerView.ResultStandingsPanel.DisplayName(own, own.PlayerNo));
        var others = users.Users.Where(u => !u.IsOwn).OrderBy(u => u.PlayerNo).ToList();
        for (int i = 0; i < others.Count && i + 1 < players.Count; i++)
            nameTags.Show(players[i + 1].Transform, AppPlayerView.ResultStandingsPanel.DisplayName(others[i], others[i].PlayerNo));
    }
}
