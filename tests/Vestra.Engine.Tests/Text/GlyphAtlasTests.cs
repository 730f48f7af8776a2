/*
 * Checks the glyph atlas, which rasterises a glyph on first request, packs it into a
 * single-channel coverage image and finds it again by rune and pixel size. The tests follow its
 * two change signals, a version number and a dirty rectangle, through creation, insertion, lookup
 * and growth. Stored coverage is compared byte by byte with what the rasterizer yields for the
 * same rune and size. Tests that expect log lines add a sink to the static log and remove it in a
 * finally block.
 */
using System.Text;
using Vestra.Engine.Logging;
using Vestra.Engine.Text;

namespace Vestra.Engine.Tests.Text;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that share the
/// static log from seeing each other's entries.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class GlyphAtlasTests : IDisposable
{
    /// <summary>
    /// Twenty-eight different characters, enough to force a 64 by 64 atlas to grow more than once
    /// at 28 pixels.
    /// </summary>
    private const string Sample = "你好世界春夏秋冬东南西北上下左右天地人和山水日月风云雷电";

    private readonly GlyphRasterizer _rasterizer = TestFonts.OpenShipped();

    public void Dispose() => _rasterizer.Dispose();

    [Fact]
    public void A_new_atlas_is_one_byte_of_no_coverage_a_pixel_and_wholly_dirty()
    {
        var atlas = new GlyphAtlas(_rasterizer, initialSize: 64);

        Assert.Equal((64, 64, 64 * 64, 1), (atlas.Width, atlas.Height, atlas.Pixels.Length, GlyphAtlas.BytesPerPixel));
        // Everything counts as dirty at first, so a consumer's first upload takes in the whole
        // image.
        Assert.Equal(new PixelRect(0, 0, 64, 64), atlas.DirtyRect);
        Assert.Equal(1, atlas.Version);
        Assert.DoesNotContain(atlas.Pixels.ToArray(), a => a != 0);
    }

    // A script can ask a label for any size; a glyph larger than the atlas could ever hold is drawn as
    // nothing (logged once) instead of failing the draw of every label after it.
    [Theory]
    [InlineData(100_000)]
    [InlineData(int.MaxValue)]
    public void A_glyph_larger_than_the_largest_atlas_is_logged_once_and_drawn_as_nothing(int pixelSize)
    {
        // Both sizes are far beyond the 512 limit; int.MaxValue also covers the range where adding
        // to or multiplying the size would overflow an int.
        var atlas = new GlyphAtlas(_rasterizer, initialSize: 64, maxSize: 512);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var glyph = atlas.GetGlyph(new Rune('字'), pixelSize);
            // Asked a second time so that the single log line below proves the message is not
            // repeated.
            atlas.GetGlyph(new Rune('字'), pixelSize);

            Assert.True(glyph.Rect.IsEmpty);
            Assert.Single(log.Messages, m => m.Contains("drawn as nothing", StringComparison.Ordinal));
            // No growth may be spent on a glyph that could not fit even at the largest size.
            Assert.Equal((64, 64), (atlas.Width, atlas.Height));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_new_glyph_is_copied_into_the_alpha_of_its_rectangle_and_marked_dirty()
    {
        var atlas = new GlyphAtlas(_rasterizer);
        // Removes the initial full-size dirty mark; otherwise it would hide the glyph's own
        // rectangle.
        atlas.ClearDirty();
        var rune = new Rune('你');

        var glyph = atlas.GetGlyph(rune, 32);

        var bitmap = _rasterizer.Rasterize(rune, 32);
        Assert.Equal((bitmap.Width, bitmap.Height), (glyph.Rect.Width, glyph.Rect.Height));
        Assert.Equal((bitmap.BearingX, bitmap.BearingY, bitmap.Advance), (glyph.BearingX, glyph.BearingY, glyph.Advance));
        Assert.Equal(bitmap.Coverage.ToArray(), AlphaOf(atlas, glyph.Rect));
        Assert.Equal(glyph.Rect, atlas.DirtyRect);
        Assert.Equal(2, atlas.Version);
    }

    [Fact]
    public void Asking_again_finds_the_glyph_without_rasterising_or_changing_pixels()
    {
        var atlas = new GlyphAtlas(_rasterizer);
        var first = atlas.GetGlyph(new Rune('好'), 24);
        atlas.ClearDirty();
        // Taken after the first insertion, so any pixel change made by the second request would
        // show as a difference.
        var version = atlas.Version;

        var again = atlas.GetGlyph(new Rune('好'), 24);

        Assert.Equal(first, again);
        Assert.Equal((1, version), (atlas.GlyphCount, atlas.Version));
        Assert.True(atlas.DirtyRect.IsEmpty);
    }

    [Fact]
    public void Each_pixel_size_is_its_own_glyph_and_TryGetGlyph_never_adds_one()
    {
        var atlas = new GlyphAtlas(_rasterizer);

        Assert.False(atlas.TryGetGlyph(new Rune('好'), 24, out _));
        var small = atlas.GetGlyph(new Rune('好'), 24);
        // Size 24 is already stored, yet 48 is not found: the pixel size is part of the key.
        Assert.False(atlas.TryGetGlyph(new Rune('好'), 48, out _));
        var large = atlas.GetGlyph(new Rune('好'), 48);

        Assert.True(atlas.TryGetGlyph(new Rune('好'), 24, out var found));
        Assert.Equal(small, found);
        Assert.True(large.Rect.Width > small.Rect.Width);
        Assert.Equal(2, atlas.GlyphCount);
    }

    [Fact]
    public void A_glyph_without_ink_takes_no_pixels()
    {
        var atlas = new GlyphAtlas(_rasterizer);
        atlas.ClearDirty();

        var space = atlas.GetGlyph(new Rune(' '), 32);

        Assert.True(space.Rect.IsEmpty);
        // A space has nothing to draw but still moves the pen, so its advance must survive the
        // empty rectangle. The version stays at 1 because no pixel changed.
        Assert.True(space.Advance > 0);
        Assert.Equal(1, atlas.Version);
        Assert.True(atlas.DirtyRect.IsEmpty);
    }

    [Fact]
    public void When_full_it_grows_keeping_every_glyph_in_place()
    {
        var atlas = new GlyphAtlas(_rasterizer, initialSize: 64, maxSize: 1024);
        // This is also the first character of the sample, so its rectangle turns up again in the
        // list below.
        var early = atlas.GetGlyph(new Rune('你'), 28);
        var earlyAlpha = AlphaOf(atlas, early.Rect);
        var glyphs = new List<AtlasGlyph>();

        foreach (var rune in Sample.EnumerateRunes())
        {
            glyphs.Add(atlas.GetGlyph(rune, 28));
        }

        Assert.True(atlas.Width * atlas.Height >= 256 * 128, "grew to " + atlas.Width + "x" + atlas.Height);
        // Growth has to mark the full new dimensions, not just the area of the latest glyph.
        Assert.Equal(new PixelRect(0, 0, atlas.Width, atlas.Height), atlas.DirtyRect);
        Assert.Equal(early, atlas.GetGlyph(new Rune('你'), 28));
        // Position and coverage are unchanged, so glyph values handed out before the growth can
        // still be used after it.
        Assert.Equal(earlyAlpha, AlphaOf(atlas, early.Rect));
        ShelfPackerTests.AssertInsideWithoutOverlap(glyphs.Select(g => g.Rect).Distinct().ToArray(), atlas.Width, atlas.Height);
        // The width is also the length of a pixel row, so widening the image shifts every row
        // after the first. Comparing all glyphs again at the end catches rows copied to a wrong
        // offset.
        foreach (var (rune, glyph) in Sample.EnumerateRunes().Zip(glyphs))
        {
            Assert.Equal(_rasterizer.Rasterize(rune, 28).Coverage.ToArray(), AlphaOf(atlas, glyph.Rect));
        }
    }

    [Fact]
    public void Growing_changes_the_version_even_before_the_new_glyph_lands()
    {
        var atlas = new GlyphAtlas(_rasterizer, initialSize: 32, maxSize: 256);
        atlas.GetGlyph(new Rune('你'), 24);
        var version = atlas.Version;

        atlas.GetGlyph(new Rune('好'), 24);

        // The second glyph does not fit into 32 by 32, and the width doubles first. The version
        // rises by two, once for the growth and once for the glyph's pixels.
        Assert.Equal((64, 32), (atlas.Width, atlas.Height));
        Assert.Equal(version + 2, atlas.Version);
    }

    [Fact]
    public void A_glyph_that_fits_nowhere_is_logged_once_and_drawn_as_nothing()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // With the limit equal to the initial size the atlas cannot grow, and a 64 pixel glyph
            // is too large for it.
            var atlas = new GlyphAtlas(_rasterizer, initialSize: 32, maxSize: 32);

            var glyph = atlas.GetGlyph(new Rune('你'), 64);
            var again = atlas.GetGlyph(new Rune('你'), 64);

            Assert.True(glyph.Rect.IsEmpty);
            // The advance is kept, so text after the undrawn glyph still stands in the right
            // place.
            Assert.True(glyph.Advance > 0);
            Assert.Equal(glyph, again);
            var error = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, error.Level);
            // The message names the code point of the character asked for, 你.
            Assert.Contains("U+4F60", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void CopyPixels_packs_a_rectangle_row_after_row_and_refuses_outside_ones()
    {
        var atlas = new GlyphAtlas(_rasterizer);
        var glyph = atlas.GetGlyph(new Rune('界'), 20);
        var rect = glyph.Rect;
        var copy = new byte[rect.Width * rect.Height];

        atlas.CopyPixels(rect, copy);

        Assert.Equal(AlphaOf(atlas, rect), copy);
        // The rectangle starts in the last column and is two wide, so it sticks out by one pixel.
        // The buffer is large enough, which leaves the rectangle as the only thing to refuse.
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.CopyPixels(new PixelRect(atlas.Width - 1, 0, 2, 1), new byte[8]));
        // One byte too short for the rectangle.
        Assert.Throws<ArgumentException>(() => atlas.CopyPixels(rect, new byte[copy.Length - 1]));
    }

    /// <summary>
    /// Reads a rectangle out of the atlas into a tightly packed array, independently of CopyPixels,
    /// so that it can serve as the reference for it.
    /// </summary>
    private static byte[] AlphaOf(GlyphAtlas atlas, PixelRect rect)
    {
        var alpha = new byte[rect.Width * rect.Height];
        var pixels = atlas.Pixels;
        for (var y = 0; y < rect.Height; y++)
        {
            for (var x = 0; x < rect.Width; x++)
            {
                // Source rows are a full atlas width apart, target rows only the rectangle's
                // width. In a 64 wide atlas, pixel (2, 1) of a rectangle at (10, 3) is read from 4
                // * 64 + 10 + 2 = 268.
                alpha[y * rect.Width + x] = pixels[((rect.Y + y) * atlas.Width) + rect.X + x];
            }
        }

        return alpha;
    }
}
