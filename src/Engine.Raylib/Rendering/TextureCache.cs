/*
 * Uploads engine textures to the GPU on first use and hands out raylib handles for drawing. Get
 * finds an entry by texture id, refreshes it when the version differs and stamps it with the
 * current frame number; EndFrame advances that number and periodically unloads entries whose stamp
 * is old. The two built-in textures live outside the dictionary, so they do not age and last until
 * Dispose. Fetch a handle anew for each frame's drawing, since a refresh or a release can
 * invalidate an earlier one.
 */
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;
using EngineTexture = CatRace.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace CatRace.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of the engine's textures, keyed by texture id and uploaded again when the version changes. A texture
/// not drawn for a while is released, since the engine's textures carry no dispose hook.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// The sweep runs only when frame is a multiple of 120, so release comes 601 to 720 frames
    /// after the last use: a texture last drawn at frame 119 goes at 720, one last drawn at 120
    /// stays until 840.
    /// </summary>
    private const int UnusedFramesBeforeRelease = 600;

    private readonly Dictionary<int, Entry> entries = new();
    private readonly List<int> stale = new();
    private int frame;

    public TextureCache()
    {
        White = MakeTexture(1, 1, static (_, _) => (255, 255, 255, 255));
        Dot = MakeTexture(32, 32, static (x, y) =>
        {
            // A soft round particle: opaque in the middle, fading to the rim.
            var dx = (x + 0.5f) / 16f - 1f;
            var dy = (y + 0.5f) / 16f - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // Full alpha up to d = 2/3, then a straight fall to 0 at d = 1; d = 0.8 gives about
            // 0.6. The corners, where d exceeds 1, are clamped to 0.
            var alpha = Math.Clamp((1f - d) * 3f, 0f, 1f);
            return (255, 255, 255, (byte)(alpha * 255));
        });
    }

    /// <summary>A 1 x 1 white texture for untextured surfaces.</summary>
    public GpuTexture White { get; }

    /// <summary>A soft white disc for particles.</summary>
    public GpuTexture Dot { get; }

    public int Count => entries.Count;

    public GpuTexture Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture.Id, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                entry = Refresh(texture, entry);
            }

            entry.LastUsedFrame = frame;
            // Entry is a struct, so the changed copy must be written back or the new stamp and
            // handle would be lost.
            entries[texture.Id] = entry;
            return entry.Gpu;
        }

        entry = new Entry(Load(texture), texture.Version, frame);
        entries.Add(texture.Id, entry);
        return entry.Gpu;
    }

    /// <summary>Once per frame: releases textures that have not been drawn recently.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
        {
            return;
        }

        foreach (var (id, entry) in entries)
        {
            if (frame - entry.LastUsedFrame > UnusedFramesBeforeRelease)
            {
                stale.Add(id);
            }
        }

        foreach (var id in stale)
        {
            RaylibApi.UnloadTexture(entries[id].Gpu);
            entries.Remove(id);
        }

        // The list is reused, and an id left in it would fail the lookup in the next sweep.
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            RaylibApi.UnloadTexture(entry.Gpu);
        }

        entries.Clear();
        RaylibApi.UnloadTexture(White);
        RaylibApi.UnloadTexture(Dot);
    }

    private static unsafe GpuTexture Load(EngineTexture texture)
    {
        GpuTexture gpu;
        if (texture.EncodedPng is { } png)
        {
            var image = RaylibApi.LoadImageFromMemory(".png", png);
            if (image.Width == 0 || image.Data == null)
            {
                Log.Warning($"Texture '{texture.Name}' could not be decoded; drawing it blank.");
                image = RaylibApi.GenImageColor(texture.Width, texture.Height, Raylib_cs.Color.Blank);
            }

            gpu = RaylibApi.LoadTextureFromImage(image);
            RaylibApi.UnloadImage(image);
        }
        else
        {
            // The image only borrows the managed array, pinned for the length of the upload. It
            // must not go to UnloadImage, which would free memory raylib did not allocate.
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new RlImage
                {
                    Data = pixels,
                    Width = texture.Width,
                    Height = texture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu = RaylibApi.LoadTextureFromImage(image);
            }
        }

        ApplySampling(gpu, texture.Smooth);
        return gpu;
    }

    private static unsafe Entry Refresh(EngineTexture texture, Entry entry)
    {
        // Updating in place keeps the handle but needs raw pixels of the size already on the GPU.
        // PNG data or a new size means unloading and loading again, which yields a new handle.
        if (texture.Pixels is { } data && entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
        {
            fixed (byte* pixels = data)
            {
                RaylibApi.UpdateTexture(entry.Gpu, pixels);
            }

            ApplySampling(entry.Gpu, texture.Smooth);
            return entry with { Version = texture.Version };
        }

        RaylibApi.UnloadTexture(entry.Gpu);
        return entry with { Gpu = Load(texture), Version = texture.Version };
    }

    private static void ApplySampling(GpuTexture gpu, bool smooth)
    {
        RaylibApi.SetTextureFilter(gpu, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        RaylibApi.SetTextureWrap(gpu, TextureWrap.Clamp);
    }

    private static unsafe GpuTexture MakeTexture(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var bytes = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                // Four bytes per pixel, row by row: pixel (2, 1) of a 32-wide texture starts at
                // (32 + 2) * 4 = 136.
                var i = (y * width + x) * 4;
                bytes[i] = r;
                bytes[i + 1] = g;
                bytes[i + 2] = b;
                bytes[i + 3] = a;
            }
        }

        fixed (byte* data = bytes)
        {
            var image = new RlImage { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = RaylibApi.LoadTextureFromImage(image);
            RaylibApi.SetTextureFilter(gpu, TextureFilter.Bilinear);
            RaylibApi.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    private record struct Entry(GpuTexture Gpu, int Version, int LastUsedFrame);
}
