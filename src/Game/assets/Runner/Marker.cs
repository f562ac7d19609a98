using System.Numerics;
using CatRace.Engine;

namespace GameScene;

/// <summary>The marker over the local runner: a bouncing golden arrow pointing down at the player's cat.</summary>
internal static class Marker
{
    private const int Size = 64;

    private static readonly Lazy<Sprite> ArrowSprite = new(() => new Sprite(DrawArrow(), "PlayerMark"));

    public static SpriteRenderer Build(Transform parent)
    {
        var go = CatModel.Child(parent, "PlayerMark", new Vector3(0, 1.75f, 0));
        var mark = go.AddComponent<SpriteRenderer>();
        mark.Sprite = ArrowSprite.Value;
        mark.Size = new Vector2(0.55f, 0.55f);
        mark.Billboard = true;
        mark.Enabled = false;
        return mark;
    }

    /// <summary>A thick downward triangle, golden with a dark outline, on a transparent ground.</summary>
    private static Texture2D DrawArrow()
    {
        var texture = new Texture2D(Size, Size, "PlayerMark");
        var fill = Color.FromHex("#FFC400");
        var rim = Color.FromHex("#3A2A00");
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                // Row 0 is the top: the triangle's base, narrowing to its tip at the bottom.
                float half = (Size - 4 - y) * 0.5f;
                float d = MathF.Abs(x - (Size - 1) / 2f);
                var colour = y < 4 || half <= 0 || d > half ? Color.Clear : d > half - 5 || y < 9 ? rim : fill;
                texture.SetPixel(x, y, colour);
            }
        }
        texture.Apply();
        return texture;
    }
}
