/*
 * Covers textures named by native handle at two levels. The Lua tests build image nodes in a
 * session and check the recorded draw calls or the error text, while the last test skips Lua and
 * compares the engine canvas with a direct draw on a headless device.
 */
using Nox2D.Tests.Support;
using Nox2D.Ui;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Nox2D.Tests;

/// <summary>Image nodes that show a host texture by its native handle instead of a file.</summary>
public class UiTextureTests
{
    [Fact]
    public void An_image_node_shows_a_host_texture_sized_as_the_texture_unless_told_otherwise()
    {
        // Both table forms are used, by position and by name. The first node gives no size and
        // takes the texture's 32 by 16; the second gives w and h, which win over 8 by 8.
        using var session = TestSession.ForMain("""
            Nox2D.Image { texture = { 4660, 32, 16 }, x = 5, y = 6 }
            Nox2D.Image { texture = { handle = 4661, width = 8, height = 8 }, x = 0, y = 0, w = 80, h = 40, z = 1 }
            """);
        var canvas = new RecordingUiCanvas();
        Nox2DEngine.Canvas = canvas;
        session.StartAndRunMain();

        Assert.Empty(session.Errors);
        Assert.Collection(
            canvas.Calls,
            c => Assert.Equal((DrawCommandKind.Image, (nint)4660, new UiRect(5, 6, 32, 16)), (c.Kind, c.Image!.TextureHandle, c.Rect)),
            c => Assert.Equal((DrawCommandKind.Image, (nint)4661, new UiRect(0, 0, 80, 40)), (c.Kind, c.Image!.TextureHandle, c.Rect)));
    }

    [Theory]
    [InlineData("Nox2D.Image { texture = 5 }", "texture must be a table {handle, width, height}, got number")]
    [InlineData("Nox2D.Image { texture = { 1, 2.5, 3 } }", "texture must be a table {handle, width, height} of integers")]
    [InlineData("Nox2D.Image { texture = { 0, 2, 3 } }", "the texture handle is 0")]
    [InlineData("Nox2D.Image { texture = { 7, 0, 3 } }", "a texture needs a positive size, got 0x3")]
    [InlineData("Nox2D.Text { text = 'x' }:SetTexture({ 7, 2, 3 })", "only an Image node shows a texture")]
    public void A_bad_texture_is_a_Lua_error_at_the_games_line(string code, string message)
    {
        // The pcall keeps the error inside Lua, so main.lua finishes and leaves the outcome in two
        // globals.
        using var session = TestSession.ForMain("local ok, err = pcall(function() " + code + " end) failed = tostring(not ok) message = tostring(err)");
        session.StartAndRunMain();

        Assert.Equal("true", session.Global("failed"));
        // Only part of the message is compared, since Lua can put the script position in front.
        Assert.Contains(message, session.Global("message"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_engine_canvas_draws_a_texture_by_handle_as_it_draws_the_texture_itself()
    {
        using var runtime = new EngineRuntime();
        using var texture = new Texture2D("t", 4, 2);
        using var canvas = new EngineUiCanvas(runtime.Renderer.Screen);
        var device = (HeadlessGraphicsDevice)runtime.Graphics;

        // The canvas is given just the handle and size, never the texture object. Both calls use
        // the same rectangle and colour, so their vertices must match.
        canvas.DrawImage(new UiImage(texture.NativeHandle, 4, 2), new UiRect(10, 20, 40, 30), Color.White);
        runtime.Renderer.Screen.DrawTexture(texture, 10, 20, 40, 30, Color.White);

        var frame = device.CurrentFrame;
        var draws = frame.Draws.Where(d => d.Source == "Screen").ToArray();
        Assert.Equal(2, draws.Length);
        Assert.All(draws, d => Assert.Equal(texture.NativeHandle, d.TextureHandle));
        Assert.Equal(frame.ScreenVerticesOf(draws[1]), frame.ScreenVerticesOf(draws[0]));
    }
}
