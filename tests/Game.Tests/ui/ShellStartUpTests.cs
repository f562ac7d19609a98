/*
 * Runs the real start-up scene with the registered game assets and scenes and checks the services
 * it leaves in the Binder slots. The constructor does the whole start-up and returns once the
 * connecting view is in place, so each test begins with a started shell. One test inspects the
 * services; the other follows an open dialog and playing music into the title scene.
 */
using System.Numerics;
using App;
using AppPlayerView;
using CatRace.Engine;
using R3;
using CatRace.Game.Tests.Support;

namespace CatRace.Game.Tests.Ui;

/// <summary>The real start-up with the shell's real templates: what the first scene leaves for the rest of the game.</summary>
public sealed class ShellStartUpTests : GameTestBase
{
    public ShellStartUpTests()
    {
        // Preferences, assets and scenes are all set up before the first scene is loaded, as
        // loading it starts the shell that uses them.
        EncryptedPlayerPrefs.Configure(new PreferencesOptions { Key = "Tst0Key1Tst0Key1Tst0Key1Tst0Key1", Iv = "Tst0Iv11Tst0Iv11Tst0Iv11Tst0Iv11" });
        GameAssets.RegisterAll();
        GameScenes.RegisterAll();
        SceneManager.LoadSceneAsync(ConfigScene.GetName(ConfigScene.Scene.AppInitialize));
        // A filled ConnectingViewSystem slot is the sign that start-up has come far enough. It
        // must happen within 20 frames, or the constructor fails the test.
        Assert.True(Engine.RunUntil(() => AppPlayerView.Binder.ConnectingViewSystem is not null, maxFrames: 20));
    }

    [Fact]
    public void Start_up_leaves_the_shell_services_working_in_their_slots()
    {
        var menus = AppPlayerView.Binder.MenuSystem!;
        Assert.Equal(new Vector3(0, 200, 0), menus.Transform.LocalPosition);
        Assert.Equal("MenuCamera", menus.MenuCamera!.GameObject.Name);
        Assert.Same(menus.Transform, menus.MenuCamera.Transform.Parent);
        Assert.IsType<ReactiveFrameLoop>(EngineObject.FindObjectOfType<ReactiveFrameLoop>());
        Assert.IsType<EngineFrameProvider>(ObservableSystem.DefaultFrameProvider);
        Assert.IsType<EngineTimeProvider>(ObservableSystem.DefaultTimeProvider);
        Assert.NotNull(global::App.Binder.SoundSystem!.SeController);
        // Exceptions in engine hooks do not reach the test by themselves, so the failure count is
        // checked as well.
        Assert.Equal(0, Engine.HookFailures);

        // The indicator listens to the API bus from the start.
        var connecting = AppPlayerView.Binder.ConnectingViewSystem!;
        Assert.False(connecting._connectingUI.IsBlocking);
        global::Api.Binder.EventBus!.ConnectStart(false);
        Assert.True(connecting._connectingUI.IsBlocking);
        // Ends the connection begun above, so the bus is not left with an open one.
        global::Api.Binder.EventBus.ConnectEnd(false);
    }

    [Fact]
    public void A_dialog_opened_at_start_up_survives_into_the_title_scene_and_music_keeps_playing()
    {
        var sound = global::App.Binder.SoundSystem!;
        sound.BgmController.PlayBgm(SoundResource.BGM.MainBgm);
        bool closed = false;
        AppPlayerView.Binder.ModalMenuSystem!.TransitionToModalMenu<CommonMessageMenu>(
            CommonMessageMenu.MakeMenuFormat(MenuSize.Minimum, "Hello", "World", () => closed = true, TextAnchor.MiddleCenter));

        // The test does not request the title scene: start-up moves on to it by itself while the
        // dialog is open, within 400 frames.
        Assert.True(Engine.RunUntil(() => SceneManager.ActiveScene.Name == ConfigScene.GetName(ConfigScene.Scene.Title), maxFrames: 400));
        var dialog = AppPlayerView.Binder.ModalMenuSystem.GetModalMenu<CommonMessageMenu>()!;
        Assert.True(dialog.IsActive());
        Assert.True(sound.BgmController.Player.IsPlaying);

        dialog.Close();
        // The callback is awaited over some frames rather than expected straight after Close, and
        // it shows that the surviving dialog still works.
        Assert.True(Engine.RunUntil(() => closed, maxFrames: 30));
        Assert.Equal(0, Engine.HookFailures);
    }
}
