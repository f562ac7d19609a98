using AppPlayerView;
using BenchmarkDotNet.Attributes;
using CatRace.Platform.Ads;

namespace CatRace.Bench.Web;

/// <summary>
/// Decoding one web-view frame (the page of the default 450 x 800 window inside its frame), which the
/// browser's worker does for every screencast frame before the main thread copies it into the texture.
/// </summary>
[MemoryDiagnoser]
public class PngDecodeBenchmark
{
    private const int Width = 414;
    private const int Height = 560;

    private byte[] frame = [];

    [GlobalSetup]
    public void Setup()
    {
        // A page-like picture: a flat background, cards and rows of "text".
        var rgba = new byte[Width * Height * 4];
        var random = new Random(7);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 4;
                bool card = x > 16 && x < Width - 16 && y % 140 > 20;
                bool ink = card && y % 20 < 10 && random.Next(3) == 0;
                byte v = ink ? (byte)60 : card ? (byte)255 : (byte)245;
                rgba[i] = v;
                rgba[i + 1] = (byte)(v - (card ? 0 : 10));
                rgba[i + 2] = (byte)(v - (card ? 0 : 30));
                rgba[i + 3] = 255;
            }
        }

        frame = PngEncoder.Encode(Width, Height, rgba);
    }

    [Benchmark(Baseline = true)]
    public int Decode() => PngDecoder.Decode(frame).Rgba.Length;

    /// <summary>As the web view decodes: into a pooled buffer, given back once copied into the texture.</summary>
    [Benchmark]
    public int DecodePooled()
    {
        var (_, _, rgba) = PngDecoder.Decode(frame, System.Buffers.ArrayPool<byte>.Shared);
        System.Buffers.ArrayPool<byte>.Shared.Return(rgba);
        return rgba.Length;
    }
}
