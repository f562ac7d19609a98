using System.Numerics;

namespace CatRace.Engine;

/// <summary>
/// A picture cut from a texture. <see cref="Border"/> (left, bottom, right, top, in texture pixels) marks the
/// corners that a sliced image keeps unstretched, as for rounded panels.
/// </summary>
public sealed class Sprite(Texture2D texture, string name = "", Vector4 border = default, float pixelsPerUnit = 100f)
{
    public Texture2D Texture { get; } = texture;

    public string Name { get; } = name;

    public Vector4 Border { get; } = border;

    public float PixelsPerUnit { get; } = pixelsPerUnit;

    public Vector2 Size => new(Texture.Width, Texture.Height);
}
