/*
 * Renders one frame's UI items in list order, so later items cover earlier ones. Draw first has
 * the font atlas prepare the characters of all texts, then for each visible item sets the clip,
 * pushes its matrix and hands it to the text renderer or to DrawImage. DrawImage chooses between a
 * plain rectangle, nine-slice, partial fill and a whole stretched texture. The active clip and the
 * screen height are shared between Draw and SetClip, and Draw sets both before the first item and
 * closes the clip after the last.
 */
using System.Numerics;
using CatRace.Engine.Raylib.Rendering;
using CatRace.Engine.Raylib.Text;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using GpuTexture = Raylib_cs.Texture2D;

namespace CatRace.Engine.Raylib.Ui;

/// <summary>
/// Draws the UI items in order. Each item is drawn in its own local space with y flipped (so raylib's
/// top-left, y-down drawing applies), through a matrix that composes that flip, the item's screen matrix and
/// the flip from our bottom-left screen origin to the window's top-left one: rotation and scale come for free.
/// </summary>
internal sealed class UiRenderer(TextureCache textures, TextRenderer text)
{
    /// <summary>
    /// Its own inverse, so it serves both for entering y-down local space and for leaving y-up
    /// screen space.
    /// </summary>
    private static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1, -1, 1);

    /// <summary>
    /// The clip last given to SetClip; null means no clipping.
    /// </summary>
    private Rect? activeClip;
    private int screenHeight;

    public void Draw(List<UiDrawItem> items, int height)
    {
        screenHeight = height;
        activeClip = null;
        var screenFlip = FlipY * Matrix4x4.CreateTranslation(0, height, 0);
        RasteriseNewCharacters(items);
        foreach (var item in items)
        {
            // The item's alpha also multiplies the outline colours, so nothing of such an item
            // could show.
            if (item.Color.A <= 0)
            {
                continue;
            }

            SetClip(item.Clip);
            // SetClip opens no scissor for an empty clip, so the item has to be skipped here or it
            // would be drawn unclipped.
            if (item.Clip is { Width: <= 0 } or { Height: <= 0 })
            {
                continue;
            }

            var m = item.ToScreen;
            // Widens the 2D affine matrix to 4x4, with the translation in the last row as
            // System.Numerics keeps it for row vectors.
            var toScreen = new Matrix4x4(
                m.M11, m.M12, 0, 0,
                m.M21, m.M22, 0, 0,
                0, 0, 1, 0,
                m.M31, m.M32, 0, 1);
            Rlgl.PushMatrix();
            // Applied left to right: y-down local to y-up local, to screen, to window. With an
            // identity item matrix and height 600, a drawn y of -10 becomes 10, then 590. The
            // transpose moves the translation into the last column, where raylib's matrices have
            // it.
            Rlgl.MultMatrixf(Matrix4x4.Transpose(FlipY * toScreen * screenFlip));
            var r = item.LocalRect;
            // In flipped space the top edge is -YMax: a local rect from y 0 to 20 spans -20 to 0.
            var rect = new Rectangle(r.X, -r.YMax, r.Width, r.Height);
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, rect, item);
                    break;
                case CatRace.Engine.Text t:
                    // The outline's alpha is multiplied by the item's, so both fade together: 0.5
                    // and 0.5 give 0.25.
                    text.Draw(t, rect, t.FontSize, WorldRenderer.ToRl(item.Color), WorldRenderer.ToRl(t.OutlineColor.WithAlpha(t.OutlineColor.A * item.Color.A)), t.OutlineWidth);
                    break;
            }

            Rlgl.PopMatrix();
        }

        // Ends a scissor left open by the last item, which would otherwise cut whatever is drawn
        // next.
        SetClip(null);
    }

    // Every character this frame's texts first need, rasterised in one go (their pages' mipmaps rebuilt once).
    private void RasteriseNewCharacters(List<UiDrawItem> items)
    {
        // Hidden and clipped texts are included, so their characters are ready before they appear.
        foreach (var item in items)
        {
            if (item.Graphic is CatRace.Engine.Text { Content: { Length: > 0 } content })
            {
                text.Font.Request(content);
            }
        }

        text.Font.Flush();
    }

    private void SetClip(Rect? clip)
    {
        // Changing the scissor makes raylib flush its batch, so neighbouring items with the same
        // clip share one.
        if (clip == activeClip)
        {
            return;
        }

        if (activeClip is not null)
        {
            RaylibApi.EndScissorMode();
        }

        activeClip = clip;
        if (clip is { } c && c.Width > 0 && c.Height > 0)
        {
            // Clips are in screen space with y up, so YMax becomes the top. Edges round outwards
            // to keep partly covered pixels: x from 10.4 to 20.2 gives 10 and a width of 11.
            var x = (int)MathF.Floor(c.X);
            var y = (int)MathF.Floor(screenHeight - c.YMax);
            RaylibApi.BeginScissorMode(x, y, (int)MathF.Ceiling(c.XMax) - x, (int)MathF.Ceiling(screenHeight - c.Y) - y);
        }
    }

    private void DrawImage(Image image, Rectangle rect, in UiDrawItem item)
    {
        var color = WorldRenderer.ToRl(item.Color);
        // Without a sprite, a filled image uses the white texture; every other type becomes a
        // plain rectangle, the only kind with rounded corners and an outline.
        if (image.Sprite is not { } sprite)
        {
            if (image.Type == ImageType.Filled)
            {
                DrawFilled(image, textures.White, new Rectangle(0, 0, 1, 1), rect, color);
            }
            else
            {
                DrawPlain(image, rect, color, item.Color.A);
            }

            return;
        }

        var texture = textures.Get(sprite.Texture);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        // Nine-slice is left out because its middle is meant to stretch to the rect.
        if (image.PreserveAspect && image.Type != ImageType.Sliced)
        {
            rect = FitAspect(rect, texture.Width / (float)texture.Height);
        }

        switch (image.Type)
        {
            // A sliced image whose sprite has no border falls to the default and is stretched
            // whole.
            case ImageType.Sliced when sprite.Border != Vector4.Zero:
                DrawSliced(texture, sprite, rect, color);
                break;
            case ImageType.Filled:
                DrawFilled(image, texture, source, rect, color);
                break;
            default:
                RaylibApi.DrawTexturePro(texture, source, rect, Vector2.Zero, 0, color);
                break;
        }
    }

    /// <summary>
    /// Gives the largest centred rectangle of this aspect: 200x100 with aspect 1 becomes 100x100,
    /// moved 50 to the right.
    /// </summary>
    private static Rectangle FitAspect(Rectangle rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rectangle(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }

        var h = rect.Width / aspect;
        return new Rectangle(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    // A sprite-less rectangle, rounded and outlined (the outline lies inside the rect).
    private static void DrawPlain(Image image, Rectangle rect, RlColor color, float alpha)
    {
        // Radius and outline are both limited to half the shorter side. For 100x40 with radius 30
        // and outline 4, the radius becomes 20, the inner rect 92x32 and the inner radius 16.
        var radius = MathF.Min(MathF.Max(image.CornerRadius, 0), MathF.Min(rect.Width, rect.Height) / 2);
        var outline = MathF.Min(MathF.Max(image.OutlineWidth, 0), MathF.Min(rect.Width, rect.Height) / 2);
        var inner = outline > 0 ? new Rectangle(rect.X + outline, rect.Y + outline, rect.Width - 2 * outline, rect.Height - 2 * outline) : rect;
        var innerRadius = MathF.Max(radius - outline, 0);
        Rounded(inner, innerRadius, color);
        if (outline > 0)
        {
            var outlineColor = WorldRenderer.ToRl(image.OutlineColor.WithAlpha(image.OutlineColor.A * alpha));
            if (innerRadius > 0)
            {
                // raylib grows this outline outwards from the rect it is given, so the inner one
                // is passed and the ring ends at the outer edge. A positive inner radius implies
                // that the inner sides are positive too, so Roundness does not divide by zero.
                RaylibApi.DrawRectangleRoundedLinesEx(inner, Roundness(inner, innerRadius), Segments(radius), outline, outlineColor);
            }
            else
            {
                // This call draws inwards, so it takes the outer rect. It is reached when the
                // outline is at least as wide as the radius, and gives square corners.
                RaylibApi.DrawRectangleLinesEx(rect, outline, outlineColor);
            }
        }
    }

    private static void Rounded(Rectangle rect, float radius, RlColor color)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        if (radius <= 0)
        {
            RaylibApi.DrawRectangleRec(rect, color);
        }
        else
        {
            RaylibApi.DrawRectangleRounded(rect, Roundness(rect, radius), Segments(radius), color);
        }
    }

    /// <summary>
    /// raylib takes the radius as a fraction of half the shorter side: 10 on a 100x40 rect is 0.5.
    /// </summary>
    private static float Roundness(Rectangle rect, float radius) => Math.Clamp(2 * radius / MathF.Min(rect.Width, rect.Height), 0, 1);

    /// <summary>
    /// Segments per corner: 4 for radii below 15, 10 at 30, and 16 from 48 up.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 3), 4, 16);

    // Nine-slice: the border corners keep their size (in reference pixels at 100 pixels per unit), the
    // edges stretch one way and the middle both; borders shrink together when the rect is smaller.
    private static void DrawSliced(GpuTexture texture, Sprite sprite, Rectangle rect, RlColor color)
    {
        var b = sprite.Border;
        // The border is in texels, ordered left, bottom, right, top.
        float sl = b.X, sb = b.Y, sr = b.Z, st = b.W;
        var unit = 100f / MathF.Max(sprite.PixelsPerUnit, 0.01f);
        float dl = sl * unit, db = sb * unit, dr = sr * unit, dt = st * unit;
        // Shrinks both borders by the same factor when they do not fit: 30 and 30 in a width of 40
        // become 20 and 20, leaving no middle.
        var fitX = dl + dr > rect.Width && dl + dr > 0 ? rect.Width / (dl + dr) : 1f;
        var fitY = dt + db > rect.Height && dt + db > 0 ? rect.Height / (dt + db) : 1f;
        dl *= fitX;
        dr *= fitX;
        dt *= fitY;
        db *= fitY;

        // Four cuts per axis bound three columns and rows. Texture and target both run from the
        // top down, so the top border comes first.
        Span<float> sx = [0, sl, texture.Width - sr, texture.Width];
        Span<float> sy = [0, st, texture.Height - sb, texture.Height];
        Span<float> dx = [rect.X, rect.X + dl, rect.X + rect.Width - dr, rect.X + rect.Width];
        Span<float> dy = [rect.Y, rect.Y + dt, rect.Y + rect.Height - db, rect.Y + rect.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                // Stretched parts stop half a texel short of their neighbours, so bilinear sampling does not
                // smear a border colour across the middle.
                var x0 = sx[col] + (col == 1 ? 0.5f : 0);
                var x1 = sx[col + 1] - (col == 1 ? 0.5f : 0);
                var y0 = sy[row] + (row == 1 ? 0.5f : 0);
                var y1 = sy[row + 1] - (row == 1 ? 0.5f : 0);
                var source = new Rectangle(x0, y0, x1 - x0, y1 - y0);
                var dest = new Rectangle(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                // Skips parts with a zero border or a collapsed middle. The half-texel inset can
                // also make a source size negative, which raylib would take as a request to
                // mirror.
                if (source.Width > 0 && source.Height > 0 && dest.Width > 0 && dest.Height > 0)
                {
                    RaylibApi.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, color);
                }
            }
        }
    }

    private static void DrawFilled(Image image, GpuTexture texture, Rectangle source, Rectangle rect, RlColor color)
    {
        var amount = Math.Clamp(image.FillAmount, 0, 1);
        if (amount <= 0)
        {
            return;
        }

        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                // Source and target are cut by the same fraction, so the image is revealed from
                // the left rather than squeezed.
                RaylibApi.DrawTexturePro(
                    texture,
                    source with { Width = source.Width * amount },
                    rect with { Width = rect.Width * amount },
                    Vector2.Zero,
                    0,
                    color);
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up; y grows downwards here.
                var sh = source.Height * amount;
                // At 0.25, a 64-texel source on a height of 200 shows its lowest 16 texels in the
                // lowest 50 units.
                var dh = rect.Height * amount;
                RaylibApi.DrawTexturePro(
                    texture,
                    new Rectangle(source.X, source.Y + source.Height - sh, source.Width, sh),
                    new Rectangle(rect.X, rect.Y + rect.Height - dh, rect.Width, dh),
                    Vector2.Zero,
                    0,
                    color);
                break;
            default:
                // The amount is above 0 and at most 1 here, so the fan covers no more than one
                // full turn.
                RadialFill.Draw(texture, source, rect, amount, color);
                break;
        }
    }
}
