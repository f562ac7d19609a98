namespace CatRace.Engine.Raylib;

/// <summary>How the game window opens.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "CatRace";

    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>Waits for the display's refresh, at 60 frames per second.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>No vsync and no frame cap (measurements, bots).</summary>
    public bool Unthrottled { get; init; }

    /// <summary>A TTF file with Latin and Japanese glyphs; null for the font shipped beside the backend.</summary>
    public string? FontPath { get; init; }
}
