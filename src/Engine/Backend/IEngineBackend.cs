namespace CatRace.Engine;

/// <summary>
/// What the engine needs from a window (or from no window): time, input, drawing, sound, the external browser.
/// </summary>
public interface IEngineBackend : IDisposable
{
    IClock Clock { get; }

    IAudioDevice Audio { get; }

    /// <summary>Drawing area in pixels.</summary>
    int Width { get; }

    int Height { get; }

    bool IsFocused { get; }

    /// <summary>The window is minimised or hidden: the player cannot see the game.</summary>
    bool IsHidden { get; }

    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>False for a backend that draws nothing, so the engine skips collecting a frame.</summary>
    bool DrawsFrames { get; }

    /// <summary>Reads this frame's input into the state.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame.</summary>
    void Render(RenderFrame frame);

    /// <summary>Ends the frame: presents it and waits (or advances the clock) until the next one.</summary>
    void EndFrame();

    /// <summary>Hands the address to the system browser; true once the browser has taken it, false when none could start.</summary>
    Task<bool> OpenUrlAsync(Uri url);

    /// <summary>Puts the text on the system clipboard, where the player can paste it elsewhere.</summary>
    void SetClipboardText(string text);

    /// <summary>Writes the last drawn frame as a PNG; false when the backend draws nothing.</summary>
    bool SaveScreenshot(string path);
}
