/*
 * Measures repeated text layout and glyph lookup against an atlas that Setup has already filled,
 * with the layouts sharing one mesh that each build writes into.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vestra.Engine.Text;

namespace Vestra.Bench.Text;

/// <summary>Laying a label out again, and looking up a glyph the atlas already has: both must allocate nothing.</summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private const string Label = "Vestra 你好，世界\n载入中…… 100%";
    private readonly TextMesh _mesh = new();
    private GlyphRasterizer _rasterizer = null!;
    private GlyphAtlas _atlas = null!;
    private readonly TextLayoutSettings _settings = new() { PixelSize = 24, Alignment = TextAlignment.Center, Width = 400 };
    /// <summary>
    /// Derived in Setup, since a field initialiser cannot read another instance field.
    /// </summary>
    private TextLayoutSettings _everyCharacter;

    [GlobalSetup]
    public void Setup()
    {
        _rasterizer = GlyphRasterizer.Open(CjkFontLocator.Find());
        _atlas = new GlyphAtlas(_rasterizer);
        _everyCharacter = _settings with { QuadForEveryCharacter = true };
        // Building both variants once here keeps glyph rasterising and first-time growth out of
        // the measured runs.
        TextLayout.Build(Label, _atlas, _settings, _mesh);
        TextLayout.Build(Label, _atlas, _everyCharacter, _mesh);
    }

    [GlobalCleanup]
    public void Cleanup() => _rasterizer.Dispose();

    [Benchmark(Baseline = true)]
    public void LayOutAgain() => TextLayout.Build(Label, _atlas, _settings, _mesh);

    [Benchmark]
    public void LayOutAgainWithAQuadForEveryCharacter() => TextLayout.Build(Label, _atlas, _everyCharacter, _mesh);

    /// <summary>
    /// Setup has already loaded this glyph: the character occurs in Label and 24 is the PixelSize
    /// in _settings.
    /// </summary>
    [Benchmark]
    public AtlasGlyph LookUpAKnownGlyph() => _atlas.GetGlyph(new Rune('你'), 24);
}
