/*
 * Runs the game on one raylib window, from opening it to closing it. Open creates the window first
 * and then the backend, whose renderers share one texture cache. Render starts a raylib drawing
 * pass and leaves it open, and EndFrame finishes and shows it; the drawing flag carries that state
 * between them. Render also keeps its frame so that SaveScreenshot can draw it again. Dispose
 * releases everything in turn, with the window last, and lets Open be called again.
 */
using CatRace.Engine.Raylib.Audio;
using CatRace.Engine.Raylib.Input;
using CatRace.Engine.Raylib.Platform;
using CatRace.Engine.Raylib.Rendering;
using CatRace.Engine.Raylib.Text;
using CatRace.Engine.Raylib.Ui;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;

namespace CatRace.Engine.Raylib;

/// <summary>
/// The window backend: a resizable portrait window drawn with raylib (lit low-poly world, sprites, particles,
/// then the UI), mouse and keyboard input, and sound when a device is ready. Raylib allows one window per
/// process, and every call must come from the thread that opened it.
/// </summary>
public sealed class RaylibBackend : IEngineBackend
{
    private const string ShippedFont = "Fonts/VL-PGothic-Regular.ttf";

    /// <summary>
    /// Set only once the window is ready, so a failed InitWindow does not block another try;
    /// Dispose clears it.
    /// </summary>
    private static bool opened;

    private readonly RaylibInput input = new();
    private readonly TextureCache textures;
    private readonly WorldRenderer world;
    private readonly UiRenderer ui;
    private readonly RaylibAudioDevice? audio;
    /// <summary>
    /// Holds the caller's object, not a copy, so a later redraw shows whatever that object contains
    /// by then.
    /// </summary>
    private RenderFrame? lastFrame;
    /// <summary>
    /// True from Render until EndFrame, while the back buffer holds the current picture.
    /// </summary>
    private bool drawing;
    private bool disposed;

    private RaylibBackend(FontAtlas font)
    {
        textures = new TextureCache();
        world = new WorldRenderer(textures);
        Font = font;
        Text = new TextRenderer(font);
        ui = new UiRenderer(textures, Text);

        // The device must be initialised before its readiness can be asked; without one, audio
        // stays null and Dispose leaves the device alone.
        RaylibApi.InitAudioDevice();
        if (RaylibApi.IsAudioDeviceReady())
        {
            audio = new RaylibAudioDevice();
            Audio = audio;
        }
        else
        {
            Log.Warning("No sound device is ready; the game runs silent.");
            Audio = new SilentAudioDevice();
        }
    }

    public IClock Clock { get; } = new RealClock();

    public IAudioDevice Audio { get; }

    /// <summary>
    /// In framebuffer pixels, which can outnumber the window's own units on a scaled display.
    /// </summary>
    public int Width => RaylibApi.GetRenderWidth();

    public int Height => RaylibApi.GetRenderHeight();

    public bool IsFocused => RaylibApi.IsWindowFocused();

    public bool IsHidden => RaylibApi.IsWindowMinimized() || RaylibApi.IsWindowHidden();

    public bool CloseRequested => RaylibApi.WindowShouldClose();

    public bool DrawsFrames => true;

    /// <summary>Meshes drawn in the last frame, after culling.</summary>
    public int DrawnMeshes => world.DrawnMeshes;

    internal FontAtlas Font { get; }

    internal TextRenderer Text { get; }

    internal WorldRenderer World => world;

    internal TextureCache Textures => textures;

    /// <summary>Opens the window (and the sound device, if one is ready). Call once, from the main thread.</summary>
    public static RaylibBackend Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (opened)
        {
            throw new InvalidOperationException("Raylib opens only one window per process.");
        }

        var flags = ConfigFlags.ResizableWindow;
        // Unthrottled wins over VSync: waiting for the display would cap the frame rate just as a
        // target FPS does.
        if (options.VSync && !options.Unthrottled)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        RaylibApi.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        RaylibApi.SetConfigFlags(flags);
        RaylibApi.InitWindow(Math.Max(options.Width, 1), Math.Max(options.Height, 1), options.Title);
        if (!RaylibApi.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available?).");
        }

        opened = true;
        RaylibApi.SetWindowMinSize(180, 320);
        // By default raylib treats Escape as a request to close; with no exit key it is an
        // ordinary key for the game.
        RaylibApi.SetExitKey(KeyboardKey.Null);
        // Zero removes raylib's frame cap; otherwise EndDrawing waits so that frames come at no
        // more than 60 per second.
        RaylibApi.SetTargetFPS(options.Unthrottled ? 0 : 60);
        if (!MouseButtonHook.TryInstall())
        {
            Log.Warning("Mouse clicks shorter than a frame may be missed on this platform.");
        }

        var fontPath = options.FontPath ?? Path.Combine(AppContext.BaseDirectory, ShippedFont);
        return new RaylibBackend(FontAtlas.Load(fontPath));
    }

    public void PollInput(InputState input) => this.input.Poll(input, Height);

    public void Render(RenderFrame frame)
    {
        lastFrame = frame;
        RaylibApi.BeginDrawing();
        drawing = true;
        Draw(frame);
    }

    public void EndFrame()
    {
        // With no Render since the last EndFrame, a black frame is shown, so the Begin/End pair
        // stays matched and raylib still pumps its window events.
        if (!drawing)
        {
            RaylibApi.BeginDrawing();
            RaylibApi.ClearBackground(Raylib_cs.Color.Black);
        }

        RaylibApi.EndDrawing();
        drawing = false;
        textures.EndFrame();
    }

    public Task<bool> OpenUrlAsync(Uri url) => UrlOpener.OpenAsync(url);

    public void SetClipboardText(string text) => RaylibApi.SetClipboardText(text);

    /// <summary>
    /// Draws the last frame again into the back buffer and writes it out, since what was shown is no longer
    /// readable after the buffers swapped.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (lastFrame is null)
        {
            return false;
        }

        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // Between Render and EndFrame the picture is still in the back buffer and is read as it
        // is. Otherwise it is redrawn outside BeginDrawing, which would have reset the transform,
        // hence the LoadIdentity.
        if (!drawing)
        {
            Rlgl.LoadIdentity();
            Draw(lastFrame);
        }

        // Raylib queues draws in a batch; unless it is flushed, the last ones would be missing
        // from the pixels read back.
        Rlgl.DrawRenderBatchActive();
        var image = RaylibApi.LoadImageFromScreen();
        // Written beside the target and then moved over it, so a failed export leaves an existing
        // screenshot untouched. The .png ending matters because ExportImage picks the format from
        // it.
        var temporary = Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(full)}.{Guid.NewGuid():N}.png");
        try
        {
            if (!RaylibApi.ExportImage(image, temporary))
            {
                return false;
            }

            File.Move(temporary, full, overwrite: true);
            return true;
        }
        finally
        {
            RaylibApi.UnloadImage(image);
            // After a successful move the temporary file is gone; this removes what a failed
            // export or move left behind.
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (audio is not null)
        {
            audio.Dispose();
            RaylibApi.CloseAudioDevice();
        }

        // GPU resources go while the window's OpenGL context still exists; CloseWindow destroys
        // it.
        Font.Dispose();
        world.Dispose();
        textures.Dispose();
        MouseButtonHook.Uninstall();
        RaylibApi.CloseWindow();
        opened = false;
    }

    private void Draw(RenderFrame frame)
    {
        var width = Width;
        var height = Height;
        // The world goes first so that the UI lies on top of it.
        world.Draw(frame, width, height);
        ui.Draw(frame.Ui, height);
    }
}
