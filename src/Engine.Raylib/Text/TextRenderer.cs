/*
 * Wraps a string into lines, then draws each character as a textured quad taken from the font
 * atlas. Draw has the atlas prepare the characters, calls Layout to fill the shared line list, and
 * runs DrawLines over that list for each outline direction and once more for the fill. The list
 * holds only the latest layout, so DrawLines must follow the Layout call made for the same string.
 * Measuring goes through Advance, which reads the same scaled glyph metrics.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using RaylibApi = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CatRace.Engine.Raylib.Text;

/// <summary>
/// Lays text out in a rectangle and draws it glyph by glyph: wrapped at the rect width (between words, and
/// between Japanese characters except before closing punctuation), nine alignments, line spacing, faux bold
/// and an outline. Coordinates are those of the UI drawing space: x right, y down.
/// </summary>
internal sealed class TextRenderer(FontAtlas font)
{
    private static readonly Vector2[] OutlineDirections = MakeOutlineDirections();

    private readonly List<Line> lines = new();

    public FontAtlas Font => font;

    /// <summary>Draws text inside the rect (top-left origin, y down) at the given size in the same units.</summary>
    public void Draw(CatRace.Engine.Text text, Rectangle rect, float size, RlColor color, RlColor outlineColor, float outlineWidth)
    {
        var content = text.Content;
        // A transparent fill still goes on if the outline would be visible.
        if (string.IsNullOrEmpty(content) || size <= 0 || (color.A == 0 && (outlineWidth <= 0 || outlineColor.A == 0)))
        {
            return;
        }

        // Must come before Layout, which already reads glyph metrics through the atlas.
        font.Request(content);
        font.Flush();
        var scale = size / FontAtlas.BaseSize;
        Layout(content, scale, text.Wrap ? rect.Width : float.PositiveInfinity);
        var lineHeight = size * text.LineSpacing;
        // Spacing counts only between lines: three lines at size 20 with spacing 1.5 take 20 + 2 *
        // 30 = 80. Layout yields at least one line, so the count is never zero here.
        var blockHeight = size + (lines.Count - 1) * lineHeight;
        // Alignment 1 is the top and 0 the bottom: with 60 units to spare, 0.5 starts the block 30
        // down. A block taller than the rect gives a negative remainder and sticks out.
        var top = rect.Y + (rect.Height - blockHeight) * (1 - text.VerticalAlignment);
        // Bold is a second copy shifted right by 4.5% of the size, at least half a unit: 0.9 at
        // size 20, 0.5 at size 10. Layout ignores the shift, so bold text wraps like regular text.
        var bold = text.FontStyle == FontStyle.Bold ? MathF.Max(size * 0.045f, 0.5f) : 0f;

        // Drawn before the fill so that the shifted copies lie beneath it.
        if (outlineWidth > 0 && outlineColor.A > 0)
        {
            foreach (var direction in OutlineDirections)
            {
                DrawLines(content, rect, top, lineHeight, text.HorizontalAlignment, scale, direction * outlineWidth, bold, outlineColor);
            }
        }

        DrawLines(content, rect, top, lineHeight, text.HorizontalAlignment, scale, Vector2.Zero, bold, color);
    }

    /// <summary>Width of a single unwrapped line of text at the given size.</summary>
    public float MeasureLine(string content, float size) => Measure(content, 0, content.Length, size / FontAtlas.BaseSize);

    private void DrawLines(string content, Rectangle rect, float top, float lineHeight, float align, float scale, Vector2 offset, float bold, RlColor color)
    {
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = rect.X + (rect.Width - line.Width) * align + offset.X;
            var y = top + l * lineHeight + offset.Y;
            var i = line.Start;
            while (i < line.End)
            {
                var cp = Read(content, i, out var length);
                i += length;
                var glyph = font.Get(cp);
                // Blanks and glyphs without an image draw nothing but still move x on.
                if (cp > 0x20 && glyph.Source.Width > 0)
                {
                    var dest = new Rectangle(x + glyph.OffsetX * scale, y + glyph.OffsetY * scale, glyph.Source.Width * scale, glyph.Source.Height * scale);
                    RaylibApi.DrawTexturePro(glyph.Texture, glyph.Source, dest, Vector2.Zero, 0, color);
                    if (bold > 0)
                    {
                        dest.X += bold;
                        RaylibApi.DrawTexturePro(glyph.Texture, glyph.Source, dest, Vector2.Zero, 0, color);
                    }
                }

                x += glyph.Advance * scale;
            }
        }
    }

    /// <summary>
    /// Greedy wrapping that remembers the latest allowed break in breakAt. With advances of 10 and
    /// a limit of 35, "ab cd" reaches 30 after the space; "c" would make 40, so the line ends at
    /// index 3 and "cd" starts the next. An infinite limit leaves only the explicit newlines.
    /// </summary>
    private void Layout(string s, float scale, float maxWidth)
    {
        lines.Clear();
        var lineStart = 0;
        var width = 0f;
        var breakAt = -1;
        var previous = 0;
        var i = 0;
        while (i < s.Length)
        {
            var cp = Read(s, i, out var length);
            if (cp == '\n')
            {
                AddLine(s, lineStart, i, scale);
                lineStart = i + length;
                width = 0;
                breakAt = -1;
                previous = 0;
                i += length;
                continue;
            }

            if (i > lineStart && CanBreakBetween(previous, cp))
            {
                breakAt = i;
            }

            var advance = Advance(cp, scale);
            // A space never causes a wrap, so it hangs past the edge instead of starting a line.
            // Requiring i > lineStart gives each wrapped line at least one character, even in a
            // rect narrower than a glyph.
            if (width + advance > maxWidth && i > lineStart && cp != ' ')
            {
                if (breakAt > lineStart)
                {
                    AddLine(s, lineStart, breakAt, scale);
                    lineStart = breakAt;
                    // The characters from the break up to i move to the new line, so their width
                    // is carried over.
                    width = Measure(s, breakAt, i, scale);
                }
                else
                {
                    // No break was allowed on this line, so an overlong word is cut right before
                    // the current character.
                    AddLine(s, lineStart, i, scale);
                    lineStart = i;
                    width = 0;
                }

                breakAt = -1;
            }

            width += advance;
            previous = cp;
            i += length;
        }

        // Runs even when nothing follows the last newline, so "a\n" gives two lines.
        AddLine(s, lineStart, s.Length, scale);
    }

    private void AddLine(string s, int start, int end, float scale)
    {
        // Trailing blanks stay in the range but not in the width, otherwise they would push
        // centred and right-aligned lines to the left.
        var visibleEnd = end;
        while (visibleEnd > start && (s[visibleEnd - 1] == ' ' || s[visibleEnd - 1] == '\r'))
        {
            visibleEnd--;
        }

        lines.Add(new Line(start, end, Measure(s, start, visibleEnd, scale)));
    }

    private float Measure(string s, int start, int end, float scale)
    {
        var width = 0f;
        var i = start;
        while (i < end)
        {
            var cp = Read(s, i, out var length);
            width += Advance(cp, scale);
            i += length;
        }

        return width;
    }

    private float Advance(int cp, float scale) => cp is '\r' or '\n' ? 0 : font.Get(cp).Advance * scale;

    private static int Read(string s, int index, out int length)
    {
        if (Rune.DecodeFromUtf16(s.AsSpan(index), out var rune, out length) != System.Buffers.OperationStatus.Done)
        {
            // An unpaired surrogate becomes '?' and consumes one char, so the calling loops keep
            // advancing.
            length = 1;
            return '?';
        }

        return rune.Value;
    }

    private static bool CanBreakBetween(int previous, int next)
    {
        // After a run of spaces the break falls before the next visible character, and this is
        // decided before the punctuation rules are looked at.
        if (previous == ' ')
        {
            return next != ' ';
        }

        if (IsNoStart(next) || IsOpening(previous))
        {
            return false;
        }

        return IsWide(previous) || IsWide(next);
    }

    // Japanese and other characters that sit in lines without spaces.
    private static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000;

    // Characters that must not start a line (closing brackets, stops, small kana, the long vowel mark).
    private static bool IsNoStart(int cp) =>
        cp is '、' or '。' or '，' or '．' or '・' or '：' or '；' or '？' or '！' or 'ー' or '～' or '…' or '‥'
            or '）' or '」' or '』' or '】' or '〕' or '〉' or '》' or '］' or '｝' or ')' or ']' or '}' or ',' or '.' or '!' or '?'
            or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ'
            or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ';

    /// <summary>
    /// No break is allowed right after these, so an opening bracket stays with what it encloses.
    /// </summary>
    private static bool IsOpening(int cp) => cp is '（' or '「' or '『' or '【' or '〔' or '〈' or '《' or '［' or '｛' or '(' or '[' or '{';

    private static Vector2[] MakeOutlineDirections()
    {
        var directions = new Vector2[8];
        for (var k = 0; k < directions.Length; k++)
        {
            // Eight unit vectors 45 degrees apart, scaled by the outline width when drawn.
            var angle = k * MathF.Tau / directions.Length;
            directions[k] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }

        return directions;
    }

    /// <summary>
    /// Start and End are UTF-16 indices with End exclusive; Width is already scaled and leaves out
    /// trailing blanks.
    /// </summary>
    private readonly record struct Line(int Start, int End, float Width);
}
