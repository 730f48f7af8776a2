/*
 * Runs Lua snippets that make and drive model views, and checks both ends: the calls that reach
 * the scripted host table and the native-texture draws that reach the canvas. Started prepares
 * most sessions by unpacking, handing over the table and only then running main. Later script goes
 * in through DoString, results come back as Lua globals read as text, and Frame renders the
 * interface. The last test leaves Lua out and checks how the engine canvas turns a native texture
 * into a quad.
 */
using System.Numerics;
using Nox2D.Tests.Support;
using Nox2D.Ui;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Nox2D.Tests.ModelView;

/// <summary>The game's Lua drives host model views through the kept table and shows their textures in the interface.</summary>
public class ModelViewLuaTests
{
    [Fact]
    public void Each_method_reaches_its_table_entry_with_the_views_handle_and_the_values_given()
    {
        using var session = Started("""
            hero = Nox2D.ModelView("英雄#1")
            hero:SetSize(256, 128):SetAntiAliasing(4)
            hero:SetCameraProperties({ 0, 1.5, -0.25 }, 3, { x = 10, y = 180, z = 0 }, 30)
            hero:SetCameraProperties({ 1, 2, 3 }, 4, { 5, 6, 7 }, 8, 9)
            hero:SetOutLine(true):SetOutLine(false)
            hero:SetActive(true)
            active = tostring(hero:GetActive())
            plain = Nox2D.ModelView()
            name = tostring(hero:GetName()) .. "|" .. tostring(plain:GetName())
            hero:Free()
            freed = tostring(hero:IsFreed())
            """);

        Assert.Empty(session.Errors);
        // The whole list is compared in order, so an extra call fails the test too. The first
        // camera call names no display and the table receives 3, while the second passes its own
        // 9. Booleans cross as 1 or 0, and GetName and IsFreed are answered without the host.
        Assert.Equal(
            [
                "Create 英雄#1",
                "SetContentTextureSize 0x100 256 128",
                "SetContentTexureAntiAliasing 0x100 4",
                "SetCameraProperties 0x100 (0, 1.5, -0.25) 3 (10, 180, 0) 30 3",
                "SetCameraProperties 0x100 (1, 2, 3) 4 (5, 6, 7) 8 9",
                "SetOutLine 0x100 1",
                "SetOutLine 0x100 0",
                "SetActive 0x100 1",
                "GetActive 0x100",
                "Create (null)",
                "Free 0x100",
            ],
            FakeModelViewHost.Calls);
        // The script turns its results into text with tostring, so a boolean is compared as "true"
        // and the missing name as "nil".
        Assert.Equal(("true", "英雄#1|nil", "true"), (session.Global("active"), session.Global("name"), session.Global("freed")));
    }

    /// <summary>
    /// Each call must fail before it reaches the host. 4294967296 is 2 to the power 32, which would
    /// wrap to 0 if it were simply cut to 32 bits, so the range has to be checked before the
    /// conversion.
    /// </summary>
    [Theory]
    [InlineData("v:SetSize(1.5, 2)", "width must be a 32-bit integer, got 1.5")]
    [InlineData("v:SetSize(4294967296, 2)", "width must be a 32-bit integer")]
    [InlineData("v:SetCameraProperties({ 0, 0 }, 3, { 0, 0, 0 }, 45)", "focalPoint must be a table {x, y, z} of numbers")]
    [InlineData("v:SetCameraProperties({ 0, 0, 0 }, 'far', { 0, 0, 0 }, 45)", "focalDistance must be a number")]
    [InlineData("Nox2D.ModelView(7)", "the name must be a string or nil")]
    [InlineData("v:Free(); v:SetActive(true)", "this model view was freed")]
    [InlineData("v:Free(); Nox2D.ModelViewImage { view = v }", "this model view was freed")]
    [InlineData("Nox2D.Rect { view = v }", "only a ModelViewImage node shows a model view")]
    [InlineData("Nox2D.ModelViewImage { view = {} }", "view must be a model view")]
    public void Wrong_arguments_raise_at_the_games_line_and_reach_no_table_entry(string call, string message)
    {
        using var session = Started("v = Nox2D.ModelView('v')");
        // Taken after the setup, so that the Create made by Started is skipped in the last check.
        int calls = FakeModelViewHost.Calls.Count;

        // The call sits alone on the second line of the chunk, so an error blamed on the game's
        // own line contains "]:2: ". The pcall keeps the error in a global instead of letting it
        // end the chunk.
        session.DoString($"ok, err = pcall(function()\n{call}\nend) ok = tostring(ok)");

        Assert.Equal("false", session.Global("ok"));
        var error = session.Global("err")!;
        Assert.Contains("]:2: ", error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        // Free is let through because two of the cases free the view themselves before the wrong
        // call.
        Assert.DoesNotContain(FakeModelViewHost.Calls.Skip(calls), c => !c.StartsWith("Free", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_table_or_when_the_host_makes_none_a_view_cannot_be_made()
    {
        // This test does not use Started, because that would hand over the table before the first
        // attempt.
        using var session = TestSession.ForMain("");
        session.StartAndRunMain();

        session.DoString("ok, err = pcall(Nox2D.ModelView, 'v') ok = tostring(ok)");
        Assert.Equal("false", session.Global("ok"));
        Assert.Contains("model views are unavailable", session.Global("err"), StringComparison.Ordinal);

        FakeModelViewHost.HandOver();
        // This must come after HandOver, which sets the flag back to false.
        FakeModelViewHost.RefuseCreate = true;
        session.DoString("ok, err = pcall(Nox2D.ModelView, 'v')");
        Assert.Contains("the host made no model view for \"v\"", session.Global("err"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_model_view_node_asks_for_the_texture_every_render_and_draws_it_once_there_is_one()
    {
        var canvas = new RecordingUiCanvas();
        using var session = Started("""
            hero = Nox2D.ModelView("Hero")
            panel = Nox2D.Rect { x = 100, y = 50, w = 400, h = 300 }
            shown = Nox2D.ModelViewImage { parent = panel, view = hero, x = 20, y = 30, w = 256, h = 128, color = { 1, 1, 1, 0.5 } }
            """, canvas);

        // StartAndRunMain has already rendered once. The node asked for its texture, got 0 and
        // drew nothing, so the panel's rectangle is the only call.
        Assert.Single(canvas.Calls);
        Assert.Equal(1, FakeModelViewHost.CountOf("GetContentTexturePtr 0x100"));

        FakeModelViewHost.Textures[0x100] = 0x77;
        canvas.Clear();
        session.Frame();
        session.Frame();

        // One request from the first render plus one for each of the two frames: the handle is not
        // kept from one render to the next.
        Assert.Equal(3, FakeModelViewHost.CountOf("GetContentTexturePtr 0x100"));
        var drawn = canvas.Calls.Where(c => c.Kind == DrawCommandKind.NativeTexture).ToList();
        Assert.Equal(2, drawn.Count);
        // The node's position is relative to its parent: 100 + 20 gives 120 and 50 + 30 gives 80.
        // The colour, with its alpha of 0.5, arrives unchanged.
        Assert.All(drawn, d => Assert.Equal(((nint)0x77, new UiRect(120, 80, 256, 128), new Color(1f, 1f, 1f, 0.5f)), (d.TextureHandle, d.Rect, d.Color)));

        // Hidden, or showing a freed view: not asked, not drawn.
        session.DoString("shown:SetVisible(false)");
        canvas.Clear();
        session.Frame();
        session.DoString("shown:SetVisible(true); hero:Free()");
        session.Frame();
        // The count is still 3, so neither the hidden frame nor the frame after Free asked the
        // host.
        Assert.Equal(3, FakeModelViewHost.CountOf("GetContentTexturePtr 0x100"));
        Assert.DoesNotContain(canvas.Calls, c => c.Kind == DrawCommandKind.NativeTexture);

        // A node outlives the view it showed and can be given another one. As the second view
        // made, it has the handle 0x200.
        session.DoString("other = Nox2D.ModelView('Other'); shown:SetModelView(other); same = tostring(shown:GetModelView() == other)");
        session.Frame();
        Assert.Equal("true", session.Global("same"));
        Assert.Equal(1, FakeModelViewHost.CountOf("GetContentTexturePtr 0x200"));
    }

    [Fact]
    public void Views_the_game_leaves_are_freed_when_the_client_stops()
    {
        using var session = Started("a = Nox2D.ModelView('A'); b = Nox2D.ModelView('B'); a:Free()");

        Vond.ApplicationExit();
        Vond.Stop();

        // The first Free comes from the script and the second from the shutdown. A view that the
        // game has freed is not freed again, since that would put 0x100 in the list twice.
        Assert.Equal(["Free 0x100", "Free 0x200"], FakeModelViewHost.Calls.Where(c => c.StartsWith("Free", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_engine_canvas_draws_a_native_texture_as_one_screen_quad_with_the_textures_top_at_the_top()
    {
        using var session = TestSession.ForMain("");
        var device = (HeadlessGraphicsDevice)session.Runtime.Graphics;
        using var canvas = new EngineUiCanvas(session.Runtime.Renderer.Screen);

        canvas.DrawNativeTexture(0x55, new UiRect(10, 20, 100, 50), Color.White);

        var draw = Assert.Single(device.CurrentFrame.Draws);
        Assert.Equal((DrawKind.ScreenQuads, (nint)0x55), (draw.Kind, draw.TextureHandle));
        // The corners follow from the rectangle: 10 + 100 gives 110 and 20 + 50 gives 70. The edge
        // at y 20 takes v 1 and the edge at y 70 takes v 0; swapping them would turn the picture
        // upside down.
        Assert.Equal(
            [(new Vector2(10, 20), new Vector2(0, 1)), (new Vector2(110, 20), new Vector2(1, 1)), (new Vector2(110, 70), new Vector2(1, 0)), (new Vector2(10, 70), new Vector2(0, 0))],
            device.CurrentFrame.ScreenVerticesOf(draw).Select(v => (v.Position, v.Uv)));
    }

    /// <summary>
    /// Order matters here: the canvas is set before the start so that the first render is recorded,
    /// and the table is handed over before main runs, or Nox2D.ModelView would raise. The caller
    /// owns the session and disposes it.
    /// </summary>
    private static TestSession Started(string main, IUiCanvas? canvas = null)
    {
        var session = TestSession.ForMain(main);
        Nox2DEngine.Canvas = canvas;
        session.UnpackToEnd();
        FakeModelViewHost.HandOver();
        session.StartAndRunMain();
        return session;
    }
}
