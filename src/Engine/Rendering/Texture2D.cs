using System.Buffers.Binary;

namespace CatRace.Engine;

/// <summary>
/// An image: either RGBA pixels made in code, or encoded PNG bytes that the window backend decodes.
/// <see cref="Version"/> changes whenever the pixels change, so a backend knows to upload again.
/// </summary>
public sealed class Texture2D
{
    private static int nextId;

    public Texture2D(int width, int height, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, string name, byte[] encoded)
    {
        Width = width;
        Height = height;
        Name = name;
        EncodedPng = encoded;
    }

    public int Id { get; } = Interlocked.Increment(ref nextId);

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA, row 0 at the top; null for an encoded texture.</summary>
    public byte[]? Pixels { get; }

    public byte[]? EncodedPng { get; }

    public int Version { get; private set; }

    /// <summary>Smooth (bilinear) sampling; off for crisp pixel art.</summary>
    public bool Smooth { get; set; } = true;

    public static Texture2D FromPng(byte[] png, string name = "")
    {
        // Width and height are in the IHDR chunk right after the 8-byte signature.
        if (png.Length < 24 || png[0] != 0x89 || png[1] != (byte)'P' || png[12] != (byte)'I' || png[13] != (byte)'H')
        {
            throw new InvalidDataException($"Texture '{name}' is not a PNG image.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        return new Texture2D(width, height, name, png);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var pixels = Pixels ?? throw new InvalidOperationException("An encoded texture has no editable pixels.");
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = color.ToBytes();
        pixels[i] = r;
        pixels[i + 1] = g;
        pixels[i + 2] = b;
        pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        var pixels = Pixels ?? throw new InvalidOperationException("An encoded texture has no readable pixels.");
        var i = (y * Width + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    /// <summary>Marks the pixels as changed after edits.</summary>
    public void Apply() => Version++;
}
