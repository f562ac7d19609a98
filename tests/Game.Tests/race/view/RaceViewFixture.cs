using App;
using CatRace.Engine;
using GameScene;
using GameScene.Assets;
using Matching;
using Session;
using Binder = GameScene.Binder;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Race;

/// <summary>
/// The race scene's view, HUD and runners on the headless fixed-step engine, without the scene driver:
/// a solo roster (player 1 local and host, 2 to 4 computers), the course length 810, and the race view
/// started by hand.
/// </summary>
public abstract class RaceViewTestBase : GameTestBase
{
    protected const float Frame = 1f / 60f;

    protected RaceViewTestBase()
    {
        EncryptedPlayerPrefs.Configure(new PreferencesOptions { Key = "K3yForTest5Only0K3yForTest5Only0", Iv = "IvForTests0nly12IvForTests0nly12" });
        GameAssets.RegisterAll();
        RaceSound.Reset();
        Starter.ResetListeners();
        var users = new MatchingUserData();
        users.AddNewUser("1");
        users.SetOwn("1");
        users.NumberingUser();
        users.IsSinglePlay = true;
        // What the preparation exchange gives the runners.
        foreach (var user in users.Users)
        {
            user.SpeedType = SpeedType.Normal;
            user.SkinNo = user.PlayerNo + 4;
        }
        Binder.MatchingUserData = users;
        Binder.GameStateData = new GameStateData { goalLength = 810f };
        GameSceneLayout.Build(SceneManager.ActiveScene);
        EngineObject.DestroyImmediate(EngineObject.FindObjectsOfType<GameSceneManager>().Single().GameObject);
        View = EngineObject.FindObjectsOfType<GameView>().Single();
        Engine.Step();
    }

    protected GameView View { get; }

    protected PlayerManager Manager => PlayerManager.Instance!;

    protected BasePlayer Own => Manager.GetOwnPlayer()!;

    protected float GameTime
    {
        get => Binder.GameStateData!.gameTime;
        set => Binder.GameStateData!.gameTime = value;
    }

    protected IReadOnlyList<CommandData> Received => CommandManager.Instance!.ReceiveList;

    protected void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
            Engine.Step();
    }

    /// <summary>Starts the race view and runs the countdown out, so the runners run.</summary>
    protected void StartRace()
    {
        View.GameStart();
        Run(3f + Frame);
    }

    public override void Dispose()
    {
        RaceSound.Reset();
        Starter.ResetListeners();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
