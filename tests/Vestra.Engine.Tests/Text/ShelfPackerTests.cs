/*
 * Checks ShelfPacker, which places rectangles in rows called shelves inside an area that can grow.
 * Tests pack until TryPack refuses, then verify the result with AssertInsideWithoutOverlap, which
 * the atlas tests use as well.
 */
using Vestra.Engine.Text;

namespace Vestra.Engine.Tests.Text;

public class ShelfPackerTests
{
    [Fact]
    public void Packed_rectangles_stay_inside_and_never_overlap_until_the_area_is_full()
    {
        var packer = new ShelfPacker(128, 128);
        // The fixed seed repeats the same sizes on each run. Upper bounds are exclusive: widths
        // are 3 to 19 and heights 8 to 23.
        var random = new Random(7);
        var placed = new List<PixelRect>();

        while (packer.TryPack(random.Next(3, 20), random.Next(8, 24), out var rect))
        {
            placed.Add(rect);
        }

        Assert.True(placed.Count > 30);
        AssertInsideWithoutOverlap(placed, 128, 128);
    }

    [Fact]
    public void Growing_keeps_placed_rectangles_and_makes_room_beside_and_below()
    {
        var packer = new ShelfPacker(32, 32);
        var placed = new List<PixelRect>();
        while (packer.TryPack(10, 10, out var rect))
        {
            placed.Add(rect);
        }

        var before = placed.Count;
        packer.Grow(64, 32);
        while (packer.TryPack(10, 10, out var rect))
        {
            placed.Add(rect);
        }

        var afterWidening = placed.Count;
        packer.Grow(64, 64);
        while (packer.TryPack(10, 10, out var rect))
        {
            placed.Add(rect);
        }

        // A 32 by 32 area holds 3 shelves of 3. Widening to 64 gives those shelves room for 6
        // each, making 18, and doubling the height adds 3 more shelves of 6, making 36.
        Assert.Equal((9, 18, 36), (before, afterWidening, placed.Count));
        AssertInsideWithoutOverlap(placed, 64, 64);
    }

    [Fact]
    public void A_short_rectangle_opens_its_own_shelf_rather_than_wasting_a_tall_one()
    {
        var packer = new ShelfPacker(64, 64);
        packer.TryPack(10, 30, out _);

        packer.TryPack(10, 8, out var small);

        // The small rectangle would fit beside the tall one, yet it starts at 30, directly below
        // that shelf.
        Assert.Equal(30, small.Y);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(33, 5)]
    [InlineData(5, 33)]
    public void A_rectangle_that_cannot_fit_is_refused(int width, int height)
    {
        var packer = new ShelfPacker(32, 32);

        Assert.False(packer.TryPack(width, height, out var rect));
        Assert.True(rect.IsEmpty);
    }

    [Fact]
    public void Shrinking_is_refused()
    {
        var packer = new ShelfPacker(32, 32);

        // Height grows here but width shrinks, and one shrinking side is enough for refusal.
        Assert.Throws<ArgumentException>(() => packer.Grow(16, 64));
    }

    /// <summary>
    /// Compares each pair once by starting the inner loop after i. Right and Bottom are exclusive
    /// edges, so they may equal the width and height.
    /// </summary>
    internal static void AssertInsideWithoutOverlap(IReadOnlyList<PixelRect> rects, int width, int height)
    {
        for (var i = 0; i < rects.Count; i++)
        {
            var a = rects[i];
            Assert.True(a.X >= 0 && a.Y >= 0 && a.Right <= width && a.Bottom <= height, a + " is outside " + width + "x" + height);
            for (var j = i + 1; j < rects.Count; j++)
            {
                Assert.False(a.Intersects(rects[j]), a + " overlaps " + rects[j]);
            }
        }
    }
}
