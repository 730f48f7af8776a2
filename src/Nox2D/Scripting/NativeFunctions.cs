/*
 * Builds the table of native calls that the prelude receives, and runs each call against the
 * interface tree of one runner. A call enters through its delegate in the table and goes to Run,
 * which recovers the runner from the closure and hands over to the body. The body reads its
 * arguments from stack slot 1 up, changes or queries the runner's nodes or the engine, then pushes
 * its answer and returns how many values it pushed. Node setters take the node's id in slot 1 and
 * look it up anew on each call, so a destroyed node gives an error message and no stale reference.
 */
using KeraLua;
using Nox2D.Ui;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Platform;
using LuaState = KeraLua.Lua;

namespace Nox2D.Scripting;

/// <summary>
/// The C# functions behind the prelude's Nox2D table. A Lua error is a longjmp that must never cross
/// these managed frames, so none of them raises one: each answers true and its results, or false and a
/// message, and the prelude turns the false into error(). They use only raw, non-raising stack calls,
/// and catch every exception (one escaping into Lua's C frames would end the process). The prelude has
/// checked the argument types already; the checks here guard what only C# knows (node ids, files).
/// Each closure carries the runner's GC handle as its upvalue.
/// </summary>
internal static unsafe partial class NativeFunctions
{
    // Held here so the collector never frees a delegate that Lua still calls.
    private static readonly (string Name, LuaFunction Function)[] s_functions =
    [
        ("log", static s => Run(s, &LogLine)),
        ("quit", static s => Run(s, &Quit)),
        ("claim_escape", static s => Run(s, &ClaimEscape)),
        ("escape_pressed", static s => Run(s, &EscapePressed)),
        ("screen_size", static s => Run(s, &ScreenSize)),
        ("ui_new", static s => Run(s, &NewNode)),
        ("ui_destroy", static s => Run(s, &DestroyNode)),
        ("ui_pos", static s => Run(s, &SetPosition)),
        ("ui_size", static s => Run(s, &SetSize)),
        ("ui_anchor", static s => Run(s, &SetAnchor)),
        ("ui_pivot", static s => Run(s, &SetPivot)),
        ("ui_reference", static s => Run(s, &SetReference)),
        ("ui_space", static s => Run(s, &LayoutSpace)),
        ("ui_text", static s => Run(s, &SetText)),
        ("ui_color", static s => Run(s, &SetColor)),
        ("ui_text_color", static s => Run(s, &SetTextColor)),
        ("ui_font", static s => Run(s, &SetFontSize)),
        ("ui_align", static s => Run(s, &SetAlign)),
        ("ui_visible", static s => Run(s, &SetVisible)),
        ("ui_z", static s => Run(s, &SetZ)),
        ("ui_image", static s => Run(s, &SetImage)),
        ("ui_model_view", static s => Run(s, &SetNodeModelView)),
        ("mv_new", static s => Run(s, &NewModelView)),
        ("mv_free", static s => Run(s, &FreeModelView)),
        ("mv_size", static s => Run(s, &SetModelViewSize)),
        ("mv_camera", static s => Run(s, &SetModelViewCamera)),
        ("mv_outline", static s => Run(s, &SetModelViewOutline)),
        ("mv_aa", static s => Run(s, &SetModelViewAntiAliasing)),
        ("mv_active", static s => Run(s, &SetModelViewActive)),
        ("mv_get_active", static s => Run(s, &GetModelViewActive)),
        ("mv_texture", static s => Run(s, &GetModelViewTexture)),
        ("ui_texture", static s => Run(s, &SetTexture)),
    ];

    /// <summary>Pushes a table of every function as a closure over <paramref name="runnerHandle"/>.</summary>
    public static void Push(LuaState lua, nint runnerHandle)
    {
        // The finished table stays on top of the stack, where InstallPrelude relies on it being
        // the first of the prelude's three arguments.
        lua.CreateTable(0, s_functions.Length);
        foreach (var (name, function) in s_functions)
        {
            lua.PushString(name);
            // The handle travels as a bare pointer that Lua neither owns nor collects. It must
            // stay allocated while Lua code can run, which is why the runner's Dispose closes the
            // state before freeing it.
            lua.PushLightUserData(runnerHandle);
            // This pops the one upvalue and leaves table, name, closure, so the table is at -3 for
            // RawSet, which pops the other two.
            lua.PushCClosure(function, 1);
            lua.RawSet(-3);
        }
    }

    /// <summary>
    /// The body is a function pointer, so a call allocates no delegate. The returned int is Lua's
    /// result count: it must equal the number of values the body means to answer with, counted from
    /// the top of the stack.
    /// </summary>
    private static int Run(nint state, delegate*<LuaState, LuaGameRunner, int> body)
    {
        var lua = LuaState.FromIntPtr(state);
        try
        {
            // The runner is looked up inside the try, so a failure there also becomes an answer to
            // Lua.
            return body(lua, LuaGameRunner.FromUpvalue(lua));
        }
        catch (Exception e)
        {
            // A body may have pushed values before it threw. They do no harm: Lua takes only the
            // top two, false and the message.
            return Fail(lua, e.Message);
        }
    }

    /// <summary>
    /// The answer of a call without results. A body that has results pushes the true itself and
    /// returns one more than their number.
    /// </summary>
    private static int Ok(LuaState lua)
    {
        lua.PushBoolean(true);
        return 1;
    }

    private static int Fail(LuaState lua, string message)
    {
        lua.PushBoolean(false);
        lua.PushString(message);
        return 2;
    }

    private static int LogLine(LuaState lua, LuaGameRunner runner)
    {
        // Passing false keeps ToString from running a __tostring metamethod, which is Lua code and
        // could raise an error across this frame.
        Log.Info(lua.ToString(1, false) ?? "");
        return Ok(lua);
    }

    private static int Quit(LuaState lua, LuaGameRunner runner)
    {
        Nox2DEngine.RequestQuit((int)lua.ToInteger(1));
        return Ok(lua);
    }

    private static int ClaimEscape(LuaState lua, LuaGameRunner runner)
    {
        if (Vestra.Engine.Core.EngineRuntime.CurrentOrNull is { } runtime)
        {
            runtime.Input.EscapeClosesWindow = false;
        }

        return Ok(lua);
    }

    private static int EscapePressed(LuaState lua, LuaGameRunner runner)
    {
        // The first value says that the call worked, the second is the answer: "true, false" means
        // the key was not pressed, and not that the call failed.
        lua.PushBoolean(true);
        lua.PushBoolean(Vestra.Engine.Core.EngineRuntime.CurrentOrNull?.Input.GetKeyDown((int)KeyCode.Escape) ?? false);
        return 2;
    }

    private static int ScreenSize(LuaState lua, LuaGameRunner runner)
    {
        var (width, height) = Nox2DEngine.ScreenSize;
        lua.PushBoolean(true);
        lua.PushInteger(width);
        lua.PushInteger(height);
        return 3;
    }

    private static int NewNode(LuaState lua, LuaGameRunner runner)
    {
        long kind = lua.ToInteger(1);
        long parentId = lua.ToInteger(2);
        UiNode? parent = null;
        // Id 0 stands for no parent and goes to Create as null; any other id must name a living
        // node.
        if (parentId != 0)
        {
            parent = runner.Ui.Find((int)parentId);
            if (parent is null)
            {
                return Fail(lua, "the parent node was destroyed");
            }
        }

        // These numbers are a contract with the prelude, so change both together. Root is never
        // offered to scripts and so can mark an unknown number: kind 6 becomes Root and is refused
        // just below.
        var nodeKind = kind switch
        {
            1 => UiNodeKind.Rect,
            2 => UiNodeKind.Text,
            3 => UiNodeKind.Image,
            4 => UiNodeKind.Button,
            5 => UiNodeKind.ModelView,
            _ => UiNodeKind.Root,
        };
        if (nodeKind == UiNodeKind.Root)
        {
            return Fail(lua, "unknown node kind " + kind);
        }

        var node = runner.Ui.Create(nodeKind, parent);
        lua.PushBoolean(true);
        lua.PushInteger(node.Id);
        return 2;
    }

    private static int DestroyNode(LuaState lua, LuaGameRunner runner)
    {
        var node = runner.Ui.Find((int)lua.ToInteger(1));
        // Destroying a node that is already gone succeeds, unlike the setters, so a script may do
        // it twice.
        if (node is not null)
        {
            runner.Ui.Destroy(node);
        }

        return Ok(lua);
    }

    private static int SetPosition(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        node.X = (float)lua.ToNumber(2);
        node.Y = (float)lua.ToNumber(3);
        return Ok(lua);
    }

    private static int SetAnchor(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        var min = new System.Numerics.Vector2((float)lua.ToNumber(2), (float)lua.ToNumber(3));
        var max = new System.Numerics.Vector2((float)lua.ToNumber(4), (float)lua.ToNumber(5));
        // One sum tests all four numbers, since a NaN or an infinity in any of them makes it
        // non-finite. The comparisons alone would let NaN through, being false for it. Equal
        // minimum and maximum are allowed.
        if (!float.IsFinite(min.X + min.Y + max.X + max.Y) || max.X < min.X || max.Y < min.Y)
        {
            return Fail(lua, "an anchor's maximum may not be less than its minimum");
        }

        // Both corners are stored only after the check, so a refused call leaves the old anchors
        // whole.
        node.AnchorMin = min;
        node.AnchorMax = max;
        return Ok(lua);
    }

    private static int SetPivot(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        node.Pivot = new System.Numerics.Vector2((float)lua.ToNumber(2), (float)lua.ToNumber(3));
        return Ok(lua);
    }

    private static int SetReference(LuaState lua, LuaGameRunner runner)
    {
        double width = lua.ToNumber(1);
        double height = lua.ToNumber(2);
        // Written as "not acceptable" so that NaN, which fails every comparison, is refused. The
        // zeros must come together: 0, 0 passes, 1280, 0 does not.
        if (!(width == 0 && height == 0) && !(width > 0 && height > 0 && width <= 16384 && height <= 16384))
        {
            return Fail(lua, "a reference resolution is a width and a height from 1 to 16384 (or 0, 0 for none), got " + width + "x" + height);
        }

        runner.Ui.SetReference((float)width, (float)height);
        var (w, h) = Nox2DEngine.ScreenSize;
        runner.Ui.SetScreen(w, h);
        return Ok(lua);
    }

    private static int LayoutSpace(LuaState lua, LuaGameRunner runner)
    {
        var (w, h) = Nox2DEngine.ScreenSize;
        // The tree gets the current screen size before LayoutSize and Scale are read, so the
        // answer does not rest on the size it was last given.
        runner.Ui.SetScreen(w, h);
        var (width, height) = runner.Ui.LayoutSize;
        lua.PushBoolean(true);
        lua.PushNumber(width);
        lua.PushNumber(height);
        lua.PushNumber(runner.Ui.Scale);
        return 4;
    }

    private static int SetSize(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        node.Width = (float)lua.ToNumber(2);
        node.Height = (float)lua.ToNumber(3);
        return Ok(lua);
    }

    private static int SetText(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        // The span points into Lua's own memory and holds only while argument 2 is on the stack,
        // so the text must be taken over within this call.
        node.TextContent.SetUtf8(LuaStringBytes.At(lua.Handle, 2));
        return Ok(lua);
    }

    private static int SetColor(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        node.Color = ReadColor(lua, 2);
        return Ok(lua);
    }

    private static int SetTextColor(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        node.TextColor = ReadColor(lua, 2);
        return Ok(lua);
    }

    private static int SetFontSize(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        float size = (float)lua.ToNumber(2);
        // The negated form also refuses NaN, which a plain "size <= 0 or too large" test would
        // accept.
        if (!(size > 0f && size <= UiNode.MaxFontSize))
        {
            return Fail(lua, "size must be above 0 and at most " + UiNode.MaxFontSize + ", got " + size);
        }

        node.FontSize = size;
        return Ok(lua);
    }

    private static int SetAlign(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        // Out-of-range values are pulled to the nearest end and not refused: 7 becomes 2, -1
        // becomes 0. Clamping the long first keeps the cast in range.
        node.Align = (UiTextAlign)Math.Clamp(lua.ToInteger(2), 0, 2);
        return Ok(lua);
    }

    private static int SetVisible(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        // Lua's truth rule applies: only nil and false hide the node, while 0 shows it.
        node.Visible = lua.ToBoolean(2);
        return Ok(lua);
    }

    private static int SetZ(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        long z = lua.ToInteger(2);
        // Checked before narrowing, because 2147483648 would otherwise wrap to -2147483648.
        if (z < int.MinValue || z > int.MaxValue)
        {
            return Fail(lua, "z must fit in 32 bits, got " + z);
        }

        node.Z = (int)z;
        return Ok(lua);
    }

    private static int SetImage(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        // The kind is tested first, so a wrong node causes no file access.
        if (node.Kind != UiNodeKind.Image)
        {
            return Fail(lua, "only an Image node shows an image file");
        }

        // FindImage shares one UiImage per full path, so nodes showing the same file also share
        // its decoded texture. It sets the error whenever it returns null, and what it throws on
        // reading the file is turned into a message by Run.
        var image = runner.FindImage(lua.ToString(2, false) ?? "", out var error);
        if (image is null)
        {
            return Fail(lua, error!);
        }

        // Only the picture changes here; the node keeps its own size, and the image's pixel size
        // is returned for the script to use.
        node.Image = image;
        lua.PushBoolean(true);
        lua.PushInteger(image.Width);
        lua.PushInteger(image.Height);
        return 3;
    }

    private static int SetTexture(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        if (node.Kind != UiNodeKind.Image)
        {
            return Fail(lua, "only an Image node shows a texture");
        }

        long handle = lua.ToInteger(2);
        long width = lua.ToInteger(3);
        long height = lua.ToInteger(4);
        if (handle == 0)
        {
            return Fail(lua, "the texture handle is 0");
        }

        // The upper bounds make the int casts below lossless.
        if (width <= 0 || height <= 0 || width > int.MaxValue || height > int.MaxValue)
        {
            return Fail(lua, "a texture needs a positive size, got " + width + "x" + height);
        }

        // A new UiImage is made on each call, outside FindImage's cache. The canvas draws it by
        // its handle and disposes only textures it decoded itself, so the texture's owner must
        // keep it alive while the node shows it.
        node.Image = new UiImage((nint)handle, (int)width, (int)height);
        return Ok(lua);
    }

    private static bool TryNode(LuaState lua, LuaGameRunner runner, out UiNode node)
    {
        // The "!" only quiets the compiler: node is null when this returns false, so callers must
        // test the result before using it.
        node = runner.Ui.Find((int)lua.ToInteger(1))!;
        return node is not null;
    }

    private static int NoNode(LuaState lua) => Fail(lua, "this node was destroyed");

    /// <summary>
    /// Reads four slots in a row, so first = 2 takes slots 2 to 5. A missing slot reads as 0, the
    /// fourth included, and values are not clamped.
    /// </summary>
    private static Color ReadColor(LuaState lua, int first) => new(
        (float)lua.ToNumber(first),
        (float)lua.ToNumber(first + 1),
        (float)lua.ToNumber(first + 2),
        (float)lua.ToNumber(first + 3));
}
