using System.Text;

namespace CatRace.Engine.Raylib.Text;

/// <summary>
/// The characters baked into the font atlas at start: ASCII, Latin-1, common punctuation and arrows, the
/// non-kanji rows of JIS X 0208 (symbols, kana, Greek, Cyrillic, box drawing), the JIS level-1 kanji, and the
/// full-width and half-width forms. Anything else the font has is added on first use.
/// </summary>
internal static class GameCodepoints
{
    public static int[] Build()
    {
        var set = new SortedSet<int>();
        AddRange(set, 0x20, 0x7E);
        AddRange(set, 0xA0, 0xFF);
        AddRange(set, 0x2010, 0x2027);
        AddRange(set, 0x2030, 0x203B);
        AddRange(set, 0x2190, 0x2193);
        AddRange(set, 0x3000, 0x303F);
        AddRange(set, 0x3041, 0x3096);
        AddRange(set, 0x3099, 0x30FF);
        AddRange(set, 0xFF01, 0xFF5E);
        AddRange(set, 0xFF61, 0xFF9F);
        AddShiftJis(set, 0x81, 0x84);
        AddShiftJis(set, 0x88, 0x98);
        return [.. set];
    }

    private static void AddRange(SortedSet<int> set, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            set.Add(c);
        }
    }

    // Every defined double-byte character with these Shift_JIS lead bytes.
    private static void AddShiftJis(SortedSet<int> set, int firstLead, int lastLead)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var sjis = Encoding.GetEncoding(932, EncoderFallback.ReplacementFallback, new DecoderReplacementFallback("\uFFFD"));
        Span<byte> bytes = stackalloc byte[2];
        Span<char> chars = stackalloc char[4];
        for (var lead = firstLead; lead <= lastLead; lead++)
        {
            for (var trail = 0x40; trail <= 0xFC; trail++)
            {
                if (trail == 0x7F)
                {
                    continue;
                }

                bytes[0] = (byte)lead;
                bytes[1] = (byte)trail;
                var count = sjis.GetChars(bytes, chars);
                if (count == 1 && chars[0] != '\uFFFD' && !char.IsSurrogate(chars[0]) && chars[0] > 0x7F)
                {
                    set.Add(chars[0]);
                }
            }
        }
    }
}
