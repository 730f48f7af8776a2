/*
 * Draws coloured quads over a 32 by 32 game screen and reads single pixels back to see whether the
 * shortcut for whole-screen quads changes the picture. Vertices builds the quad for a Cover case,
 * QuadOverlay submits it during the frame, and the test samples the screen afterwards. The sample
 * points are chosen so that a clear used in the wrong case would show.
 */
using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using static Vestra.Engine.Raylib.Tests.GlScene;

namespace Vestra.Engine.Raylib.Tests;

/// <summary>
/// A solid, opaque screen quad over the whole screen is drawn as a clear: the picture must be the one the
/// quad would have drawn, and any quad that is not quite that must still be drawn as a quad.
/// </summary>
[Collection(WindowCollection.Name)]
public class SolidScreenQuadTests(WindowFixture fixture)
{
    private const int Size = 32;
    private static readonly Color32 s_background = Background.ToColor32();
    private static readonly Color32 s_blue = new(20, 40, 200, 255);

    /// <summary>
    /// The first two cases may be drawn as a clear. Each of the others breaks one condition for it:
    /// opacity, full cover, corner order or a single colour.
    /// </summary>
    public enum Cover
    {
        WholeScreen,
        BeyondTheScreen,
        HalfTransparent,
        ShortOfTheRightEdge,
        CornersOutOfOrder,
        TwoColours,
    }

    // Where the quad must have drawn what it would as a quad: top-middle, bottom-middle, right edge, centre.
    [DisplayTheory]
    [InlineData(Cover.WholeScreen, "blue", "blue", "blue")]
    [InlineData(Cover.BeyondTheScreen, "blue", "blue", "blue")]
    [InlineData(Cover.HalfTransparent, "mixed", "mixed", "mixed")]
    [InlineData(Cover.ShortOfTheRightEdge, "blue", "blue", "background")]
    [InlineData(Cover.CornersOutOfOrder, "one of them uncovered", "", "")]
    [InlineData(Cover.TwoColours, "not blue", "", "")]
    public void A_screen_quad_over_the_whole_screen_shows_as_the_quad_would(Cover cover, string top, string bottom, string rightEdge)
    {
        using var runtime = fixture.NewRuntime(Size, Size);
        OrthoCamera("Screen camera", null);
        var overlay = new QuadOverlay(Vertices(cover));
        runtime.Overlays.Add(overlay);

        runtime.RunFrame();

        // The points are (16, 1), (16, 30) and (31, 16). The last lies in the final column, the
        // only one that ShortOfTheRightEdge leaves uncovered, as its quad ends at x = 31.
        var (topMiddle, bottomMiddle, right) = (Pixel(null, Size / 2, 1), Pixel(null, Size / 2, Size - 2), Pixel(null, Size - 1, Size / 2));
        // These two cases return before Check, so the expected texts in their rows serve only as
        // labels.
        switch (cover)
        {
            case Cover.CornersOutOfOrder:
                // The crossed corners make two triangles that leave part of the screen open. Which
                // part depends on how the quad is split, so either point may show the background,
                // while a clear would paint both.
                Assert.True(topMiddle == s_background || bottomMiddle == s_background, $"a turned quad covers only part of the screen: {topMiddle}, {bottomMiddle}");
                return;
            case Cover.TwoColours:
                // Only the bottom right corner is red, so halfway along the bottom edge the
                // colours blend to about (110, 20, 100). A clear with the first corner's colour
                // would give plain blue.
                Assert.NotEqual(s_blue, bottomMiddle);
                return;
        }

        Check(top, topMiddle);
        Check(bottom, bottomMiddle);
        Check(rightEdge, right);
    }

    [DisplayFact]
    public void Quads_after_a_whole_screen_quad_are_drawn_over_it_and_quads_before_it_are_hidden()
    {
        using var runtime = fixture.NewRuntime(Size, Size);
        OrthoCamera("Screen camera", null);
        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        // Order is what counts here: the blue quad must hide the red one before it, and the green
        // one after it must survive on the left half, x 0 to 15.
        runtime.Overlays.Add(new QuadOverlay(Rectangle(0, 0, Size, Size, red), Rectangle(0, 0, Size, Size, s_blue), Rectangle(0, 0, Size / 2, Size, green)));

        runtime.RunFrame();

        AssertColor(green, Pixel(null, 2, Size / 2));
        AssertColor(s_blue, Pixel(null, Size - 2, Size / 2));
    }

    /// <summary>
    /// A new expected name needs its own case here, since a text that matches none of them checks
    /// nothing.
    /// </summary>
    private static void Check(string expected, Color32 actual)
    {
        switch (expected)
        {
            case "blue":
                AssertColor(s_blue, actual);
                break;
            case "background":
                AssertColor(s_background, actual);
                break;
            case "mixed":
                // Alpha 128 is about half, so the blue channel ends up between the background's
                // and 200. The exact blend is left open.
                Assert.True(actual != s_blue && actual != s_background && actual.B > s_background.B, $"half of the quad over the background, got {actual}");
                break;
        }
    }

    /// <summary>
    /// BeyondTheScreen runs from -10 to 42 on both axes, so it covers the screen without matching
    /// its edges.
    /// </summary>
    private static ScreenVertex[] Vertices(Cover cover) => cover switch
    {
        Cover.WholeScreen => Rectangle(0, 0, Size, Size, s_blue),
        Cover.BeyondTheScreen => Rectangle(-10, -10, Size + 10, Size + 10, s_blue),
        Cover.HalfTransparent => Rectangle(0, 0, Size, Size, s_blue with { A = 128 }),
        Cover.ShortOfTheRightEdge => Rectangle(0, 0, Size - 1, Size, s_blue),
        Cover.CornersOutOfOrder =>
        [
            new(new Vector2(0, 0), Vector2.Zero, s_blue),
            new(new Vector2(Size, Size), Vector2.Zero, s_blue),
            new(new Vector2(Size, 0), Vector2.Zero, s_blue),
            new(new Vector2(0, Size), Vector2.Zero, s_blue),
        ],
        Cover.TwoColours => [.. Rectangle(0, 0, Size, Size, s_blue).Select((v, i) => i == 2 ? v with { Color = new Color32(200, 0, 0, 255) } : v)],
        _ => throw new ArgumentOutOfRangeException(nameof(cover)),
    };

    // Corners in drawing order: top left, top right, bottom right, bottom left.
    private static ScreenVertex[] Rectangle(float left, float top, float right, float bottom, Color32 colour) =>
    [
        new(new Vector2(left, top), Vector2.Zero, colour),
        new(new Vector2(right, top), Vector2.Zero, colour),
        new(new Vector2(right, bottom), Vector2.Zero, colour),
        new(new Vector2(left, bottom), Vector2.Zero, colour),
    ];

    /// <summary>Draws its untextured screen quads, in order, over every frame.</summary>
    private sealed class QuadOverlay(params ScreenVertex[][] quads) : IScreenOverlay
    {
        public void DrawOverlay()
        {
            foreach (var quad in quads)
            {
                // Texture 0 means untextured. Each quad is a call of its own, so a whole-screen
                // one can also arrive between others.
                EngineRuntime.Current.Graphics.DrawScreenQuads(0, quad);
            }
        }
    }
}
