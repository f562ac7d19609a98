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

    public float PLAYER_SHOW_INTERVAL => 1.5f;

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
        StartCoroutine(AppearPlayer(true, players.Count - 1));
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

    public void OnSuccessMatching() => StartCoroutine(AppearPlayer(false, players.Count));
}
