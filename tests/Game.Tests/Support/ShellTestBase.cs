using System.Numerics;
using App;
using AppPlayerView;
using CatRace.Engine;
using CatRace.Game.Tests.Ui;

namespace CatRace.Game.Tests.Support;

/// <summary>
/// A headless engine on a fixed 60 Hz clock with the shell's services in their locators, as start-up leaves
/// them: both event buses, the sound system, the menu and modal systems, the connecting indicator and R3's
/// engine-driven providers. The backend hands back every frame's UI so tests click real buttons.
/// </summary>
public abstract class ShellTestBase : GameTestBase
{
    public const float STEP = 1f / 60f;

    protected ShellTestBase()
    {
        Backend = new CapturingBackend(HeadlessBackend.FixedStep(STEP, 750, 1334));
        Engine = GameEngine.Create(Backend);
        var shell = ShellServices.Install();
        ReactiveLoop = shell.ReactiveLoop;
        ApiBus = shell.ApiBus;
        UiBus = shell.UiBus;
        Sound = shell.Sound;
        Menus = shell.Menus;
        Modals = shell.Modals;
        Connecting = shell.Connecting;
    }

    protected CapturingBackend Backend { get; }

    /// <summary>The engine of this fixture (the base's is replaced by one whose frames are captured).</summary>
    protected new GameEngine Engine { get; }

    protected ReactiveFrameLoop ReactiveLoop { get; }

    protected global::Api.EventBus ApiBus { get; }

    protected AppPlayerView.EventBus UiBus { get; }

    protected SoundSystem Sound { get; }

    protected MenuSystem Menus { get; }

    protected ModalMenuSystem Modals { get; }

    protected ConnectingViewSystem Connecting { get; }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Engine.Step();
    }

    /// <summary>Runs frames for the given seconds of the fixed clock.</summary>
    protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds / STEP));

    protected void RunUntil(Func<bool> condition, int maxFrames = 600) =>
        Assert.True(Engine.RunUntil(condition, maxFrames), "The condition did not come true in time.");

    /// <summary>Runs frames, giving the network real time between them, until the condition holds (at most 20 s of real time).</summary>
    protected void Pump(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "Timed out waiting for: " + what);
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames while nothing may arrive; network work gets real time too.</summary>
    protected void PumpFor(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    protected void SetSoundFlag(bool on) => EncryptedPlayerPrefs.SetBool(PreferenceKeys.KeySoundFlag, on);

    /// <summary>Presses and releases the pointer over the centre of the object's graphic, as drawn in the last frame.</summary>
    protected void Click(Component target) => ClickAt(Backend.ScreenCentreOf(target.GameObject));

    /// <summary>Presses and releases the pointer at a screen point (pixels, origin bottom-left).</summary>
    protected void ClickAt(Vector2 position)
    {
        Backend.Headless.SetPointer(position, true);
        Engine.Step();
        Backend.Headless.SetPointer(position, false);
        Engine.Step();
    }

    public override void Dispose()
    {
        Engine.Dispose();
        global::App.Binder.SoundSystem = null;
        global::Api.Binder.EventBus = null;
        AppPlayerView.Binder.EventBus = null;
        AppPlayerView.Binder.MenuSystem = null;
        AppPlayerView.Binder.ModalMenuSystem = null;
        AppPlayerView.Binder.ConnectingViewSystem = null;
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>
/// The shell's services on the running engine, in their locators, as start-up leaves them: both event buses,
/// the sound system, the menu and modal systems, the connecting indicator and R3's engine-driven providers.
/// </summary>
public sealed record ShellServices(
    ReactiveFrameLoop ReactiveLoop,
    global::Api.EventBus ApiBus,
    AppPlayerView.EventBus UiBus,
    SoundSystem Sound,
    MenuSystem Menus,
    ModalMenuSystem Modals,
    ConnectingViewSystem Connecting)
{
    public static ShellServices Install()
    {
        EncryptedPlayerPrefs.Configure(new PreferencesOptions { Key = "Tst0Key1Tst0Key1Tst0Key1Tst0Key1", Iv = "Tst0Iv11Tst0Iv11Tst0Iv11Tst0Iv11" });
        MenuTemplates.RegisterAll();
        SoundAssets.RegisterAll();
        var loop = ReactiveFrameLoop.Install();

        var apiBus = new global::Api.EventBus();
        global::Api.Binder.EventBus = apiBus;
        var uiBus = new AppPlayerView.EventBus();
        AppPlayerView.Binder.EventBus = uiBus;

        var sound = Persistent("SoundSystem").AddComponent<SoundSystem>();
        global::App.Binder.SoundSystem = sound;
        var menus = Persistent("MenuSystem").AddComponent<MenuSystem>();
        AppPlayerView.Binder.MenuSystem = menus;
        var modals = Persistent("ModalMenuSystem").AddComponent<ModalMenuSystem>();
        AppPlayerView.Binder.ModalMenuSystem = modals;
        var indicator = Resources.Load<Prefab>(ConnectingViewSystem.TEMPLATE_PATH)!.Instantiate();
        EngineObject.DontDestroyOnLoad(indicator);
        var connecting = indicator.GetComponent<ConnectingViewSystem>()!;
        AppPlayerView.Binder.ConnectingViewSystem = connecting;
        return new ShellServices(loop, apiBus, uiBus, sound, menus, modals, connecting);
    }

    private static GameObject Persistent(string name)
    {
        var go = new GameObject(name);
        EngineObject.DontDestroyOnLoad(go);
        return go;
    }
}

/// <summary>A backend that also keeps the UI of every frame it draws, so tests find and click real widgets.</summary>
public sealed class CapturingBackend(IEngineBackend inner) : IEngineBackend
{
    public IEngineBackend Inner { get; } = inner;

    public HeadlessBackend Headless => (HeadlessBackend)Inner;

    public IReadOnlyList<UiDrawItem> LastUi { get; private set; } = [];

    public IClock Clock => Inner.Clock;

    public IAudioDevice Audio => Inner.Audio;

    public int Width => Inner.Width;

    public int Height => Inner.Height;

    public bool IsFocused => Inner.IsFocused;

    public bool IsHidden => Inner.IsHidden;

    public bool CloseRequested => Inner.CloseRequested;

    public bool DrawsFrames => true;

    public Vector2 ScreenCentreOf(GameObject target)
    {
        foreach (var item in LastUi)
        {
            if (item.Graphic.GameObject == target)
            {
                var (bl, br, tr, tl) = item.Corners;
                return (bl + br + tr + tl) / 4f;
            }
        }

        throw new InvalidOperationException($"'{target.Name}' was not drawn in the last frame.");
    }

    public void PollInput(InputState input) => Inner.PollInput(input);

    public void Render(RenderFrame frame)
    {
        LastUi = frame.Ui;
        Inner.Render(frame);
    }

    public void EndFrame() => Inner.EndFrame();

    /// <summary>Addresses handed to the system browser. A window test never starts one: only a headless backend hears of them.</summary>
    public List<Uri> OpenedUrls { get; } = new();

    public void SetClipboardText(string text) => Inner.SetClipboardText(text);

    public Task<bool> OpenUrlAsync(Uri url)
    {
        OpenedUrls.Add(url);
        return Inner is HeadlessBackend headless ? headless.OpenUrlAsync(url) : Task.FromResult(true);
    }

    public bool SaveScreenshot(string path) => Inner.SaveScreenshot(path);

    public void Dispose() => Inner.Dispose();
}
