/*
 * Runs small main.lua scripts in a full session and checks what they lead to: draw calls on a
 * recording canvas, Lua globals and logged errors. A canvas or mouse is attached before
 * StartAndRunMain, because that call already runs the first frame. Later changes, whether made by
 * DoString or by input, are followed by a Frame call before their effect is checked. Values to be
 * read back must be Lua globals, since Global and DoString cannot reach a script's locals.
 */
using System.Numerics;
using Nox2D.Tests.Support;
using Nox2D.Ui;
using Vestra.Engine.Mathematics;

namespace Nox2D.Tests;

/// <summary>The 2D interface as the game's Lua builds it, drawn in the render event.</summary>
public class UiLuaTests
{
    /// <summary>
    /// On screen, low covers x 100 to 300 and y 100 to 200, and high covers x 200 to 400 and y 150
    /// to 250, so they overlap from (200, 150) to (300, 200). The hidden ghost lies over everything
    /// with the highest z. The error call stands on the script's tenth line, which a test expects
    /// in the message, so adding a line above it breaks that test.
    /// </summary>
    private const string Buttons = """
        clicked = ""
        panel = Nox2D.Rect { x = 100, y = 100, w = 400, h = 300, color = { 0, 0, 1 } }
        low = Nox2D.Button { parent = panel, x = 0, y = 0, w = 200, h = 100, text = "低",
            onClick = function(b) clicked = clicked .. "low;" end }
        high = Nox2D.Button { parent = panel, x = 100, y = 50, w = 200, h = 100, text = "高",
            onClick = function(b) clicked = clicked .. b:GetText() .. ";" end }
        ghost = Nox2D.Button { x = 0, y = 0, w = 2000, h = 2000, z = 50, visible = false,
            onClick = function() clicked = clicked .. "ghost;" end }
        broken = Nox2D.Button { x = 900, y = 600, w = 50, h = 50,
            onClick = function() error("click failed") end }
        """;

    [Fact]
    public void The_render_event_draws_what_lua_built_in_tree_and_z_order_into_the_canvas()
    {
        using var session = TestSession.ForGameFolder(new Dictionary<string, string>
        {
            ["main.lua"] = """
                local panel = Nox2D.Rect { x = 10, y = 20, w = 300, h = 200, color = { 0.5, 0.25, 1, 0.5 } }
                local over = Nox2D.Text { parent = panel, x = 5, y = 6, text = "上层", z = 2, size = 30 }
                Nox2D.Text { parent = panel, x = 1, y = 2, text = "下层", align = "center", color = { 1, 0, 0 } }
                local hidden = Nox2D.Rect { parent = panel, visible = false }
                badge = Nox2D.Image { parent = panel, path = "images/badge.png", x = 7, y = 8 }
                Nox2D.Rect { x = 0, y = 0, w = 10, h = 10, z = -1 }
                """,
        });
        // The image must exist before main.lua runs: the node gives no size, so its 64 by 48 comes
        // from this header.
        TestImages.WritePngHeader(Path.Combine(session.Root, "game-src", "images", "badge.png"), 64, 48);
        var canvas = new RecordingUiCanvas();
        Nox2DEngine.Canvas = canvas;
        session.StartAndRunMain();

        Assert.Empty(session.Errors);
        // The root with z -1 comes first though it was created last. Then comes the panel,
        // followed by its children by z and, where z is equal, by creation. Child offsets add to
        // the panel's (10, 20), and the hidden rectangle leaves no call.
        Assert.Collection(
            canvas.Calls,
            c => Assert.Equal((DrawCommandKind.FillRect, new UiRect(0, 0, 10, 10)), (c.Kind, c.Rect)),
            c => Assert.Equal((DrawCommandKind.FillRect, new UiRect(10, 20, 300, 200), new Color(0.5f, 0.25f, 1f, 0.5f)), (c.Kind, c.Rect, c.Color)),
            c => Assert.Equal((DrawCommandKind.Text, "下层", new UiRect(11, 22, 0, 0), UiTextAlign.Center, Color.Red), (c.Kind, c.Text, c.Rect, c.Align, c.Color)),
            c => Assert.Equal((DrawCommandKind.Image, new UiRect(17, 28, 64, 48)), (c.Kind, c.Rect)),
            c => Assert.Equal((DrawCommandKind.Text, "上层", 30f), (c.Kind, c.Text, c.FontSize)));
        Assert.EndsWith(Path.Combine("images", "badge.png"), canvas.Calls[3].Image!.Path, StringComparison.Ordinal);

        // Changes made by the game show in the next render event; the list is recorded afresh.
        canvas.Clear();
        // The script keeps badge global so that this later chunk can reach it.
        session.DoString("badge:SetVisible(false)");
        session.Frame();
        Assert.Equal(4, canvas.Calls.Count);
        Assert.DoesNotContain(canvas.Calls, c => c.Kind == DrawCommandKind.Image);
    }

    [Fact]
    public void Lua_anchors_nodes_and_sets_a_reference_resolution_that_scales_them_to_the_screen()
    {
        using var session = TestSession.ForMain("""
            Nox2D.SetReferenceResolution(640, 360)
            units_w, units_h, scale = Nox2D.UiSize()
            Nox2D.Rect { anchor = "bottomright", x = -10, y = -10, w = 100, h = 40 }
            Nox2D.Rect { anchor = { 0, 0, 1, 0 }, h = 20 }
            local ok, message = pcall(Nox2D.Rect, { anchor = "middle" })
            bad = message
            """);
        var canvas = new RecordingUiCanvas();
        Nox2DEngine.Canvas = canvas;
        session.StartAndRunMain();

        var (width, height) = Nox2DEngine.ScreenSize;
        // The expected scale is worked out from the engine's own screen size, so the test does not
        // depend on a fixed resolution.
        float scale = Math.Min(width / 640f, height / 360f);
        Assert.Empty(session.Errors);
        Assert.Equal(scale, float.Parse(session.Global("scale")!, System.Globalization.CultureInfo.InvariantCulture));
        // The offset of 10 and the size add up from the bottom right corner: 10 + 100 = 110 across
        // and 10 + 40 = 50 up.
        Assert.Equal(new UiRect(width - (110 * scale), height - (50 * scale), 100 * scale, 40 * scale), canvas.Calls[0].Rect);
        // Anchors from 0 to 1 in x stretch the bar over the full width, though the script gives it
        // no w.
        Assert.Equal(new UiRect(0, 0, width, 20 * scale), canvas.Calls[1].Rect);
        Assert.Contains("unknown anchor \"middle\"", session.Global("bad"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_that_takes_escape_keeps_the_window_open_and_hears_each_press()
    {
        using var session = TestSession.ForMain("escapes = 0\nNox2D.OnEscape(function() escapes = escapes + 1 end)");
        var input = session.Runtime.Input;
        Assert.True(input.EscapeClosesWindow);
        session.StartAndRunMain();
        Assert.False(input.EscapeClosesWindow);

        // The key stays down for two frames but counts once. The frame with the key up is needed
        // before the second press can count, which makes two in all.
        input.SetKey(256, true);
        session.Frame();
        session.Frame();
        input.SetKey(256, false);
        session.Frame();
        input.SetKey(256, true);
        session.Frame();

        Assert.Equal("2", session.Global("escapes"));
    }

    [Fact]
    public void A_click_calls_the_topmost_visible_button_under_the_pointer_once_per_press()
    {
        using var session = TestSession.ForMain(Buttons);
        var mouse = new ScriptedInput();
        session.Runtime.Input.Source = mouse;
        session.StartAndRunMain();

        // The three points hit the overlap, where high wins as the later sibling of equal z, then
        // low alone, then only the hidden ghost, which adds nothing.
        Click(session, mouse, new Vector2(250, 175));
        Click(session, mouse, new Vector2(110, 110));
        Click(session, mouse, new Vector2(800, 50));
        Assert.Equal("高;low;", session.Global("clicked"));

        // Held over several frames, a press is one click.
        mouse.Position = new Vector2(110, 110);
        mouse.Held = true;
        session.Frame();
        session.Frame();
        session.Frame();
        mouse.Held = false;
        session.Frame();
        Assert.Equal("高;low;low;", session.Global("clicked"));

        // Below its sibling in z, high loses the overlap, so the same point now reaches low.
        session.DoString("high:SetZ(-1)");
        Click(session, mouse, new Vector2(250, 175));
        Assert.Equal("高;low;low;low;", session.Global("clicked"));
    }

    [Fact]
    public void An_error_in_a_click_callback_is_logged_with_its_traceback_and_the_game_goes_on()
    {
        using var session = TestSession.ForMain(Buttons);
        var mouse = new ScriptedInput();
        session.Runtime.Input.Source = mouse;
        session.StartAndRunMain();

        // This point lies inside broken, which covers x 900 to 950 and y 600 to 650. The second
        // click shows that callbacks still run after the error.
        Click(session, mouse, new Vector2(920, 620));
        Click(session, mouse, new Vector2(110, 110));

        var error = Assert.Single(session.Errors);
        Assert.StartsWith("Lua error in a button's onClick: main.lua:10: click failed", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
        Assert.Equal("low;", session.Global("clicked"));
    }

    [Fact]
    public void A_constructor_that_fails_leaves_no_node_and_destroy_takes_the_subtree()
    {
        using var session = TestSession.ForMain("""
            ok = tostring(pcall(Nox2D.Text, { text = "半成品", size = 0 }))
            panel = Nox2D.Rect { w = 10, h = 10 }
            child = Nox2D.Text { parent = panel, text = "子" }
            """);
        session.StartAndRunMain();
        Assert.Equal("false", session.Global("ok"));
        // Only the panel and its child count; the refused text left nothing in the tree.
        Assert.Equal(2, Nox2DEngine.Ui!.Count);

        session.DoString("panel:Destroy(); gone = tostring(child:IsDestroyed())");
        // The draw list is rebuilt by the render event, so it needs a frame before it can be
        // empty.
        session.Frame();
        Assert.Equal("true", session.Global("gone"));
        Assert.Equal(0, Nox2DEngine.Ui!.Count);
        Assert.Equal(0, Nox2DEngine.DrawList!.Count);
    }

    /// <summary>
    /// The rows take 1025 as the first whole size above the limit, and 0/0 as NaN, for which every
    /// ordered comparison is false, so a check written only to catch values out of range would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData("100000")]
    [InlineData("1025")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("0/0")]
    public void A_font_size_beyond_what_can_be_drawn_is_refused_with_its_bounds(string size)
    {
        // The size is pasted in as Lua source, so 0/0 is evaluated by Lua. With two dollar signs,
        // single braces stay plain Lua tables.
        using var session = TestSession.ForMain($$"""
            ok, err = pcall(Nox2D.Text, { text = "巨", size = {{size}} })
            ok = tostring(ok); err = tostring(err)
            largest = Nox2D.Text { text = "大", size = 1024 }
            """);
        session.StartAndRunMain();

        Assert.Equal("false", session.Global("ok"));
        Assert.Contains("size must be above 0 and at most 1024", session.Global("err"), StringComparison.Ordinal);
        // The one node is the text of size 1024, which shows that the upper bound itself is
        // allowed.
        Assert.Equal(1, Nox2DEngine.Ui!.Count);
    }

    /// <summary>
    /// Presses for one frame and releases for one, because input is sampled per frame. Ending
    /// released lets the next call count as a new press.
    /// </summary>
    private static void Click(TestSession session, ScriptedInput mouse, Vector2 at)
    {
        mouse.Position = at;
        mouse.Held = true;
        session.Frame();
        mouse.Held = false;
        session.Frame();
    }
}
