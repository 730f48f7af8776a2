/*
 * Draws single characters with GlyphRasterizer and checks the bitmap, its placement and the font
 * metrics, then what happens when a file or a font search gives no usable face. Each test opens
 * its own rasterizer, on the shipped font, a fixture or Skia's built-in face, and disposes it at
 * the end. Bitmaps that should show ink go through AssertInkWithClearBorder, which counts lit
 * pixels overall and on the edge. FromFile is expected to throw for a bad file, whereas Open is
 * expected to fall back to the built-in font.
 */
using System.Text;
using Vestra.Engine.Logging;
using Vestra.Engine.Text;

namespace Vestra.Engine.Tests.Text;

/// <summary>
/// Log sinks are process-wide, and one test below expects exactly one log entry. Xunit runs the
/// classes of one collection one after another, so they cannot add entries to each other's sinks.
/// </summary>
[Collection(ProcessWideState.Name)]
public class GlyphRasterizerTests
{
    [Theory]
    [InlineData('你')]
    [InlineData('界')]
    [InlineData('，')]
    public void A_Chinese_character_gives_ink_inside_a_clear_border(char character)
    {
        using var rasterizer = TestFonts.OpenShipped();

        var glyph = rasterizer.Rasterize(new Rune(character), 32);

        Assert.False(glyph.IsMissing);
        // At 32 pixels this allows an advance from half an em to one and a quarter ems.
        Assert.InRange(glyph.Advance, 16f, 40f);
        AssertInkWithClearBorder(glyph);
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_drawn_from_its_code_point()
    {
        using var rasterizer = TestFonts.OpenShipped();
        // This code point lies above 0xFFFF and takes two UTF-16 chars, so code that looked up a
        // single char could not find it.
        var rune = new Rune(0x20087);

        var glyph = rasterizer.Rasterize(rune, 24);

        Assert.True(rasterizer.HasGlyph(rune));
        Assert.False(glyph.IsMissing);
        Assert.Equal(rune, glyph.Rune);
        AssertInkWithClearBorder(glyph);
    }

    [BuiltInFontFact]
    public void The_built_in_font_draws_Latin_and_reports_Chinese_as_missing()
    {
        using var rasterizer = GlyphRasterizer.CreateBuiltIn();

        var latin = rasterizer.Rasterize(new Rune('A'), 32);
        var chinese = rasterizer.Rasterize(new Rune('你'), 32);

        Assert.True(rasterizer.IsBuiltIn);
        Assert.False(latin.IsMissing);
        AssertInkWithClearBorder(latin);
        Assert.False(rasterizer.HasGlyph(new Rune('你')));
        Assert.True(chinese.IsMissing);
    }

    [Fact]
    public void A_space_has_an_advance_and_no_bitmap()
    {
        using var rasterizer = TestFonts.OpenShipped();

        var space = rasterizer.Rasterize(new Rune(' '), 32);

        Assert.Equal((0, 0), (space.Width, space.Height));
        Assert.True(space.Advance > 0f);
        Assert.True(space.Coverage.IsEmpty);
    }

    [Fact]
    public void Placement_puts_a_capital_on_the_baseline_below_the_ascent()
    {
        using var rasterizer = TestFonts.OpenShipped();
        var metrics = rasterizer.GetFontMetrics(40);

        var h = rasterizer.Rasterize(new Rune('H'), 40);

        // Top edge above the baseline and under the ascent; bottom edge on the baseline within the border.
        Assert.InRange(h.BearingY, 20, (int)MathF.Ceiling(metrics.Ascent) + 1);
        // Height less BearingY is what hangs below the baseline: 31 rows with a bearing of 30
        // leave 1, which the clear border accounts for.
        Assert.InRange(h.Height - h.BearingY, 0, 2);
        Assert.InRange(h.BearingX, -1, 6);
    }

    [Fact]
    public void Font_metrics_are_positive_and_scale_with_the_pixel_size()
    {
        using var rasterizer = TestFonts.OpenShipped();

        var small = rasterizer.GetFontMetrics(20);
        var large = rasterizer.GetFontMetrics(40);

        Assert.True(small.Ascent > 0 && small.Descent > 0 && small.LineGap >= 0);
        // The sum is compared without tolerance, while the doubled size below may differ by up to
        // one pixel.
        Assert.Equal(small.Ascent + small.Descent + small.LineGap, small.LineHeight);
        Assert.Equal(2 * small.LineHeight, large.LineHeight, 1f);
    }

    [Fact]
    public void Faces_of_a_collection_are_told_apart_by_index()
    {
        var names = new[] { 0, 1 }.Select(index =>
        {
            // Index and name are read before the using disposes the rasterizer, so the tuple
            // outlives it.
            using var rasterizer = GlyphRasterizer.FromFile(TestFonts.TwoFaceCollection, index);
            return (rasterizer.FaceIndex, rasterizer.FamilyName);
        }).ToArray();

        Assert.Equal([(0, "Noto Sans SC Thin"), (1, "Noto Sans SC Black")], names);
    }

    /// <summary>
    /// Index 2 is one past the collection's faces 0 and 1, so the file is readable but the face
    /// does not exist.
    /// </summary>
    public static TheoryData<string, int, Type> BadFiles => new()
    {
        { "missing", 0, typeof(FileNotFoundException) },
        { "not-a-font", 0, typeof(InvalidDataException) },
        { "collection", 2, typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_gives_no_face_is_refused_by_name(string kind, int faceIndex, Type exception)
    {
        var path = kind switch
        {
            "missing" => "/nonexistent/font.ttf",
            "not-a-font" => typeof(GlyphRasterizerTests).Assembly.Location,
            _ => TestFonts.TwoFaceCollection,
        };

        // Assert.Throws with a type wants exactly that type; a derived exception would fail the
        // test.
        var error = Assert.Throws(exception, () => GlyphRasterizer.FromFile(path, faceIndex));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Opening_a_search_that_found_nothing_gives_the_built_in_font()
    {
        using var rasterizer = GlyphRasterizer.Open(FontSearchResult.NoCjkFont("test"));

        Assert.True(rasterizer.IsBuiltIn);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not-a-font")]
    public void Opening_a_face_that_cannot_be_read_warns_and_gives_the_built_in_font(string kind)
    {
        var path = kind == "missing" ? "/nonexistent/font.ttc" : typeof(GlyphRasterizerTests).Assembly.Location;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var rasterizer = GlyphRasterizer.Open(FontSearchResult.FoundAt(new FontFace(path, 1), FontSource.Override));

            Assert.True(rasterizer.IsBuiltIn);
            var warning = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(path, warning.Message, StringComparison.Ordinal);
        }
        finally
        {
            // The sink must go even when an assertion fails, or it would keep collecting the log
            // of later tests.
            Log.RemoveSink(log);
        }
    }

    private static void AssertInkWithClearBorder(GlyphBitmap glyph)
    {
        // With two pixels or fewer on a side, every pixel would be border and no ink could pass.
        Assert.True(glyph.Width > 2 && glyph.Height > 2);
        var coverage = glyph.Coverage;
        Assert.Equal(glyph.Width * glyph.Height, coverage.Length);
        var inked = 0;
        var borderInk = 0;
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                var value = coverage[y * glyph.Width + x];
                if (value == 0)
                {
                    continue;
                }

                inked++;
                if (x == 0 || y == 0 || x == glyph.Width - 1 || y == glyph.Height - 1)
                {
                    borderInk++;
                }
            }
        }

        // The division is whole-number: a 20 by 25 bitmap needs more than 50 inked pixels, so 51
        // pass.
        Assert.True(inked > glyph.Width * glyph.Height / 10, "only " + inked + " inked pixels");
        Assert.Equal(0, borderInk);
    }
}
