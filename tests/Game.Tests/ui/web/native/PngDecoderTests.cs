/*
 * Checks PngDecoder on one tiny image held in memory: the intact bytes must give the exact pixels,
 * and copies that are cut short or have one header byte changed must be refused with
 * InvalidDataException.
 */
using AppPlayerView;

namespace CatRace.Game.Tests.Ui;

public sealed class PngDecoderTests
{
    // A 3 x 2 RGBA image: red, green, blue over white, black, half-clear grey; rows filtered with Sub and Paeth.
    private static readonly byte[] ThreeByTwo = Convert.FromHexString(
        "89504E470D0A1A0A0000000D49484452000000030000000208060000009D74661A0000001E49444154789C63FCCFC0F09F11483000091686FF40" +
        "1623234343436323006C36080651E711810000000049454E44AE426082");

    [Fact]
    public void Filtered_rows_decode_to_the_original_pixels_top_row_first()
    {
        var (width, height, rgba) = PngDecoder.Decode(ThreeByTwo);

        Assert.Equal((3, 2), (width, height));
        // Four bytes per pixel in the order red, green, blue, alpha, so 3 x 2 pixels make 24
        // bytes.
        Assert.Equal(new byte[]
        {
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            255, 255, 255, 255, 0, 0, 0, 255, 128, 128, 128, 128,
        }, rgba);
    }

    /// <summary>
    /// The header's data starts at byte 16 with two four-byte sizes, which puts bit depth at 24,
    /// colour type at 25 and interlacing at 28.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "not a PNG", "GIF89a not a png at all"u8.ToArray() },
        { "a chunk past the end", ThreeByTwo[..40] },
        { "a 16-bit image", With(ThreeByTwo, 24, 16) },
        { "a palette image", With(ThreeByTwo, 25, 3) },
        { "an interlaced image", With(ThreeByTwo, 28, 1) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_png_it_cannot_draw_is_refused_with_a_clear_error(string what, byte[] png)
    {
        _ = what;
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
    }

    /// <summary>
    /// Works on a clone, because the source array is shared by all the cases.
    /// </summary>
    private static byte[] With(byte[] source, int index, byte value)
    {
        var copy = (byte[])source.Clone();
        copy[index] = value;
        return copy;
    }
}
