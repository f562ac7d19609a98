using System.Numerics;
using App;
using CatRace.Engine;
using GameScene;
using Matching;
using Session;
using Binder = GameScene.Binder;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Race;

/// <summary>Advances the race clock by the frame time once the race runs, as the race scene does.</summary>
internal sealed class RaceClock : Behaviour
{
    public bool Running { get; set; }

    protected override void Update()
    {
        if (Running && Binder.GameStateData is { } state)
            state.gameTime += Time.DeltaTime;
    }
}

/// <summary>A Random whose draws are scripted; once the script is spent it draws <see cref="Otherwise"/>.</summary>
internal sealed class ScriptedRandom(params int[] draws) : Random
{
    private readonly Queue<int> draws = new(draws);

    public int Otherwise { get; set; } = 99;

    public override int Next(int minValue, int maxValue) => draws.TryDequeue(out int r) ? r : Math.Clamp(Otherwise, minValue, maxValue - 1);
}

/// <summary>
/// A race on the headless fixed-step engine (1/60 s a frame): a roster, the race state with an 810-unit
/// course, the runner templates, the player manager, and a race clock.
/// </summary>
public abstract class RaceTestBase : GameTestBase
{
    protected const float Step = 1f / 60f;
    protected const float GoalLength = 810f;

    private readonly RaceClock clock;

    protected RaceTestBase()
    {
        RunnerAssets.Register();
        RaceSound.Reset();
        EncryptedPlayerPrefs.Configure(new PreferencesOptions { Key = "K3yForTest5Only0K3yForTest5Only0", Iv = "IvForTests0nly12IvForTests0nly12" });
        State = new GameStateData { goalLength = GoalLength };
        Binder.GameStateData = State;
        clock = new GameObject("RaceClock").AddComponent<RaceClock>();
    }

    protected GameStateData State { get; }

    protected MatchingUserData Users => Binder.MatchingUserData!;

    protected PlayerManager Manager => PlayerManager.Instance!;

    protected float GameTime
    {
        get => State.gameTime;
        set => State.gameTime = value;
    }

    /// <summary>The local player alone against three computer runners it drives (player 1, computers 2 to 4).</summary>
    protected void SoloRoster()
    {
        var users = new MatchingUserData();
        users.AddNewUser("1");
        users.SetOwn("1");
        users.NumberingUser();
        users.IsSinglePlay = true;
        Finish(users);
    }

    /// <summary>Two humans "a" (host, player 1) and "b" (player 2) with computers 3 and 4, seen from the client of <paramref name="own"/>.</summary>
    protected void TwoPlayerRoster(string own)
    {
        var users = new MatchingUserData();
        users.AddNewUser(own);
        users.AddNewUser(own == "a" ? "b" : "a");
        users.SetOwn(own);
        users.NumberingUser();
        users.JudgeSinglePlay();
        Finish(users);
    }

    /// <summary>Creates, places at the origin and initialises the runners; the computer runners draw nothing unless told.</summary>
    protected void CreateRunners()
    {
        Manager.PlayerInitialize();
        for (int i = 0; i < Manager.PlayerCount; i++)
        {
            var runner = Manager.GetPlayerByIndex(i)!;
            runner.Transform.LocalPosition = Vector3.Zero;
            runner.Initialize();
            if (runner is NpcPlayer npc)
                npc.Random = new ScriptedRandom();
        }

        // The engine's first frame has no frame time; from here on every frame is one step long.
        Frames(1);
    }

    /// <summary>The countdown ends: every runner starts and the race clock runs.</summary>
    protected void StartRace()
    {
        Manager.OnStart();
        clock.Running = true;
    }

    protected BasePlayer Runner(int playerNo) => Manager.GetPlayerByNo(playerNo)!;

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Engine.Step();
    }

    protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    /// <summary>A command received from the session for a runner, stamped at <paramref name="time"/>.</summary>
    protected static T Command<T>(T command, int playerNo, float time, Vector3 position = default, float speed = 0f) where T : CommandData
    {
        command.PlayerNo = playerNo;
        command.Time = time;
        command.Position = position;
        command.Speed = speed;
        return command;
    }

    /// <summary>A course object (panel, obstacle, item box) beside the runners.</summary>
    protected GameObject LaneObject(string tag, Vector3 position)
    {
        var go = new GameObject(tag) { Tag = tag };
        go.Transform.SetParent(Manager.Transform, false);
        go.Transform.LocalPosition = position;
        go.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        return go;
    }

    protected static void Receive(CommandData command) => CommandEvent.OnReceiveCommand(JsonUtils.Serialize(command));

    private static void Finish(MatchingUserData users)
    {
        foreach (var user in users.Users)
        {
            user.SpeedType = SpeedType.Normal;
            user.SkinNo = user.PlayerNo;
        }
        Binder.MatchingUserData = users;
    }
}
