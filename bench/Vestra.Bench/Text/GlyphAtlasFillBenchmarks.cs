using System.Text;
using BenchmarkDotNet.Attributes;
using Vestra.Engine.Text;

namespace Vestra.Bench.Text;

/// <summary>
/// Filling a new atlas with 2,000 CJK glyphs of 48 px, as a long session of Chinese text does: what it
/// allocates is mostly the atlas image as it grows, so the figure shows the image's bytes per pixel.
/// </summary>
[MemoryDiagnoser]
public class GlyphAtlasFillBenchmarks
{
    private const int Glyphs = 2000;
    private GlyphRasterizer _rasterizer = null!;

    [GlobalSetup]
    public void Setup() => _rasterizer = GlyphRasterizer.Open(CjkFontLocator.Find());

    [GlobalCleanup]
    public void Cleanup() => _rasterizer.Dispose();

    [Benchmark]
    public int FillANewAtlas()
    {
        var atlas = new GlyphAtlas(_rasterizer, initialSize: 512);
        for (int i = 0; i < Glyphs; i++)
        {
            atlas.GetGlyph(new Rune(0x4E00 + i), 48);
        }

        return atlas.Pixels.Length;
    }
}
