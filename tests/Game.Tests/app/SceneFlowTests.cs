/*
 * Exercises scene registration, scene changes and coroutine lifetime on the engine that the base
 * class supplies. The constructor registers the game scenes, and xUnit builds a new instance per
 * test, so no test has to register them itself. The tests request a load, step the engine, and
 * then look at the scene that resulted.
 */
using System.Collections;
using App;
using CatRace.Engine;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.App;

public class SceneFlowTests : GameTestBase
{
    public SceneFlowTests() => GameScenes.RegisterAll();

    [Fact]
    public void Every_scene_is_registered_under_its_name()
    {
        Assert.Equal(["AppInitialize", "LoginScene", "TitleScene", "Matching", "GameScene"],
            Enum.GetValues<ConfigScene.Scene>().Select(ConfigScene.GetName));
        // The viewer's scene (watching and replays) comes on top of the game's own.
        Assert.Equal([.. ConfigScene.SceneName.Values, GameScene.RaceViewer.SCENE_NAME], SceneManager.RegisteredScenes);
    }

    [Fact]
    public void The_login_scene_says_login_is_unavailable_and_leads_back_to_the_title()
    {
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.Login));
        Engine.Step();

        var message = GameObject.Find("LoginCanvas/Message")!.GetComponent<Text>()!;
        Assert.Contains("not available", message.Content);

        GameObject.Find("LoginCanvas/BackToTitleButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Engine.Step();

        Assert.Equal("TitleScene", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_static_routine_outlives_the_scene_that_started_it()
    {
        SceneManager.LoadSceneAsync("TitleScene");
        Engine.Step();
        int steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var starter = new GameObject("Starter").AddComponent<Probe>();
        // Probe.Run merely invokes the delegate. What matters is that the routine is handed to
        // RoutineHandler, so destroying Probe's scene does not stop it.
        starter.Run(() => RoutineHandler.StartStaticRoutine(Count()));
        SceneManager.LoadSceneAsync("Matching");
        Engine.Run(maxFrames: 3);
        // Counting restarts from a snapshot because the three frames before it include the scene
        // load. With one increment per yield, three more frames must add exactly 3.
        int afterLoad = steps;
        Engine.Run(maxFrames: 3);

        Assert.True(starter.IsDestroyed);
        Assert.Equal(afterLoad + 3, steps);
        Assert.Same(RoutineHandler.instance, RoutineHandler.instance);
    }

    [Fact]
    public void A_timer_routine_ends_when_the_timer_expires()
    {
        var timer = new ManualTimer(0.5f);
        var probe = new GameObject("Probe").AddComponent<Probe>();
        var routine = probe.StartCoroutine(timer.tickUntilEndUnscaled());

        // The two checks bracket the expiry: 0.5 s must still be running after 29 frames and be
        // over by 31, which leaves a little slack for float rounding.
        Engine.Run(maxFrames: 29);
        Assert.True(routine.IsRunning);
        Engine.Run(maxFrames: 2);

        Assert.False(routine.IsRunning);
        Assert.True(timer.Idle);
    }

    private sealed class Probe : Behaviour
    {
        public void Run(Action action) => action();
    }
}
