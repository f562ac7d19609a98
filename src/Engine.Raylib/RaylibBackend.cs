namespace CatRace.Engine.Raylib;

public sealed record WindowOptions
{
    public string Title { get; init; } = "CatRace";

    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    public bool VSync { get; init; } = true;

    public bool Unthrottled { get; init; }

    public string? FontPath { get; init; }
}

/// <summary>Placeholder until the window backend lands.</summary>
public static class RaylibBackend
{
    public static IEngineBackend Open(WindowOptions options) =>
        throw new PlatformNotSupportedException($"The window backend is not available yet ({options.Title}).");
}
