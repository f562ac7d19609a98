using App;
using CatRace.Engine;
using Session;

namespace GameScene;

/// <summary>
/// The runners of the race, in player-number order: made once per race, asked about by the other race
/// components, handed every in-race command, started together, and kept with the leader's crown.
/// </summary>
public sealed class PlayerManager : SingletonComponent<PlayerManager>
{
    public const int PLAYER_MAX = 4;
    public const string PLAYER_PATH = "Prefabs/Player";
    public const string NPC_PLAYER_PATH = "Prefabs/NpcPlayer";
    public const string OTHER_PLAYER_PATH = "Prefabs/OtherPlayer";

    private const int SKIN_MAX = 9;

    /// <summary>Where the runners live; their local positions are lane x and progress along z. Defaults to the manager's own object.</summary>
    public Transform? playerParent;

    private readonly List<BasePlayer> playerList = new();
    private BasePlayer? firstPlayer;

    public int PlayerCount => playerList.Count;

    public IReadOnlyList<BasePlayer> Players => playerList;

    public static SpeedType GetRandomSpeedType() => (SpeedType)Random.Shared.Next((int)SpeedType.Normal, (int)SpeedType.LateSpeedStar + 1);

    public static int GetRondomSkinNo() => Random.Shared.Next(1, SKIN_MAX + 1);

    /// <summary>Makes one runner per matched user: the local player's, the computer runners this client drives, and copies of the rest.</summary>
    public void PlayerInitialize()
    {
        if (GetOwnPlayer() is not null || Binder.MatchingUserData is not { } users)
            return;
        var parent = playerParent ?? Transform;
        foreach (var user in users.Users)
        {
            string path = user.IsHostNpc ? NPC_PLAYER_PATH : user.IsOwn ? PLAYER_PATH : OTHER_PLAYER_PATH;
            var runner = ResourceUtil.Instantiate<BasePlayer>(path, parent);
            if (runner is null)
                continue;
            runner.SetUserData(user);
            playerList.Add(runner);
        }
    }

    public Player? GetOwnPlayer() => playerList.Find(p => p.IsOwn) as Player;

    public BasePlayer? GetPlayerByNo(int playerNo) => playerList.Find(p => p.PlayerNo == playerNo);

    public BasePlayer? GetPlayerByIndex(int index) => index >= 0 && index < playerList.Count ? playerList[index] : null;

    /// <summary>The nearest runner ahead (smaller z, the greatest of them); on equal z the earlier in the list.</summary>
    public BasePlayer? GetPrecedingPlayer(int playerNo)
    {
        if (GetPlayerByNo(playerNo) is not { } runner)
            return null;
        float z = runner.Transform.LocalPosition.Z;
        BasePlayer? nearest = null;
        foreach (var other in playerList)
        {
            float otherZ = other.Transform.LocalPosition.Z;
            if (otherZ < z && (nearest is null || otherZ > nearest.Transform.LocalPosition.Z))
                nearest = other;
        }
        return nearest;
    }

    /// <summary>The runner furthest ahead; on equal z the earlier in the list.</summary>
    public BasePlayer? GetFirstPlayer()
    {
        BasePlayer? first = null;
        foreach (var runner in playerList)
        {
            if (first is null || runner.Transform.LocalPosition.Z < first.Transform.LocalPosition.Z)
                first = runner;
        }
        return first;
    }

    public List<BasePlayer> GetOtherPlayers(int playerNo) => playerList.FindAll(p => p.PlayerNo != playerNo);

    /// <summary>True when the leader changed; a leader that has finished stays the leader.</summary>
    public bool CheckFirstPlayerChange()
    {
        if (firstPlayer is not null && firstPlayer.IsGoal)
            return false;
        var leader = GetFirstPlayer();
        if (leader == firstPlayer)
            return false;
        firstPlayer = leader;
        return true;
    }

    public void ChangeFirstCrown()
    {
        foreach (var runner in playerList)
            runner.SetFirstCrownEnable(runner == firstPlayer);
    }

    /// <summary>The per-frame crown upkeep of the running race.</summary>
    public void UpdateFirstCrown()
    {
        if (CheckFirstPlayerChange())
            ChangeFirstCrown();
    }

    public void OnStart()
    {
        foreach (var runner in playerList)
        {
            runner.IsStart = true;
            runner.OnStart();
        }
    }

    public void OnChangeLane(ChangeLaneData data) => Run(data, r => r.ChangeLane(data));

    public void OnCrash(CommandData data) => Run(data, r => r.Crash(data));

    public void OnSpeedUpPanel(CommandData data) => Run(data, r => r.SpeedUpPanel(data));

    public void OnGoal(CommandData data) => Run(data, r => r.Goal(data));

    public void OnItem(ItemData data) => Run(data, r => r.UpdateItem(data));

    public void OnUseItem(ItemData data) => Run(data, r => r.UseItem(data));

    /// <summary>A client left: its runner stops; the host's leaving stops the computer runners it drove.</summary>
    public void OnDisconnect(CommandData data)
    {
        if (GetPlayerByNo(data.PlayerNo) is not { } runner)
            return;
        runner.SetUserSpeedType(SpeedType.None);
        if (!runner.IsHost)
            return;
        foreach (var npc in playerList.FindAll(p => p.IsNpc))
            npc.SetUserSpeedType(SpeedType.None);
    }

    /// <summary>
    /// An alive signal: its runner keeps running and is corrected. The host's signal also keeps the
    /// computer runners it drives alive; their positions are corrected only by their own commands.
    /// </summary>
    public void OnAlive(CommandData data)
    {
        if (GetPlayerByNo(data.PlayerNo) is not { } runner)
            return;
        runner.OnAlive(data);
        if (!runner.IsHost)
            return;
        foreach (var npc in playerList.FindAll(p => p.IsNpc))
            npc.KeepAlive();
    }

    protected override void OnInitialize()
    {
        SyncHooks.HasRunner = playerNo => GetPlayerByNo(playerNo) is not null;
        SyncHooks.TopSpeed = playerNo => GetPlayerByNo(playerNo)?.TopSpeed ?? SyncHooks.TemplateTopSpeed(playerNo);
        CommandEvent.OnChangeLane += OnChangeLane;
        CommandEvent.OnCrash += OnCrash;
        CommandEvent.OnSpeedUpPanel += OnSpeedUpPanel;
        CommandEvent.OnGoal += OnGoal;
        CommandEvent.OnItem += OnItem;
        CommandEvent.OnUseItem += OnUseItem;
        CommandEvent.OnDisconnect += OnDisconnect;
        CommandEvent.OnAlive += OnAlive;
        Starter.OnStart += OnStart;
    }

    protected override void OnFinalize()
    {
        RemoteCopyError.EndRace();
        SyncHooks.Reset();
        CommandEvent.OnChangeLane -= OnChangeLane;
        CommandEvent.OnCrash -= OnCrash;
        CommandEvent.OnSpeedUpPanel -= OnSpeedUpPanel;
        CommandEvent.OnGoal -= OnGoal;
        CommandEvent.OnItem -= OnItem;
        CommandEvent.OnUseItem -= OnUseItem;
        CommandEvent.OnDisconnect -= OnDisconnect;
        CommandEvent.OnAlive -= OnAlive;
        Starter.OnStart -= OnStart;
    }

    private void Run(CommandData data, Func<BasePlayer, System.Collections.IEnumerator> handler)
    {
        if (GetPlayerByNo(data.PlayerNo) is { } runner)
            StartCoroutine(handler(runner));
    }
}
