/*
 * Lets Lua scripts create, set up, query and free the runner's model views, and show one on a UI
 * node. A view crosses into Lua as an integer id: NewModelView hands it out and later calls look
 * it up again in runner.ModelViews, so an id may outlive its view. The setters and getters share
 * one path: TryModelView resolves argument 1, NoModelView answers when nothing is found, and the
 * remaining arguments go to the view. Scripts reach these bodies through the s_functions table and
 * Run.
 */
using Nox2D.ModelView;
using Nox2D.Ui;
using LuaState = KeraLua.Lua;

namespace Nox2D.Scripting;

// The model-view functions behind the prelude's Nox2D.ModelView objects, with the same rules as the
// others: no Lua errors raised here, true and results or false and a message. The prelude has checked
// the types and ranges; the host's table functions never throw into us.
internal static unsafe partial class NativeFunctions
{
    /// <summary>
    /// A nil in slot 1 reaches Create as a null name. When Create returns null, its error must be
    /// set, because it becomes the message.
    /// </summary>
    private static int NewModelView(LuaState lua, LuaGameRunner runner)
    {
        string? name = lua.IsNil(1) ? null : lua.ToString(1, false);
        var view = runner.ModelViews.Create(name, out var error);
        if (view is null)
        {
            return Fail(lua, error!);
        }

        lua.PushBoolean(true);
        lua.PushInteger(view.Id);
        return 2;
    }

    /// <summary>
    /// An id that is no longer found still answers true, so freeing twice is not an error for the
    /// script.
    /// </summary>
    private static int FreeModelView(LuaState lua, LuaGameRunner runner)
    {
        if (runner.ModelViews.Find((int)lua.ToInteger(1)) is { } view)
        {
            runner.ModelViews.Free(view);
        }

        return Ok(lua);
    }

    private static int SetModelViewSize(LuaState lua, LuaGameRunner runner)
    {
        if (!TryModelView(lua, runner, out var view))
        {
            return NoModelView(lua);
        }

        view.SetSize((int)lua.ToInteger(2), (int)lua.ToInteger(3));
        return Ok(lua);
    }

    private static int SetModelViewCamera(LuaState lua, LuaGameRunner runner)
    {
        if (!TryModelView(lua, runner, out var view))
        {
            return NoModelView(lua);
        }

        // stack: id, fx, fy, fz, distance, rx, ry, rz, fov, display
        var focal = new Vec3((float)lua.ToNumber(2), (float)lua.ToNumber(3), (float)lua.ToNumber(4));
        // Slot 5 holds the distance, between the two vectors, so the rotation starts at slot 6.
        var rotation = new Vec3((float)lua.ToNumber(6), (float)lua.ToNumber(7), (float)lua.ToNumber(8));
        view.SetCameraProperties(focal, (float)lua.ToNumber(5), rotation, (float)lua.ToNumber(9), (int)lua.ToInteger(10));
        return Ok(lua);
    }

    private static int SetModelViewOutline(LuaState lua, LuaGameRunner runner)
    {
        if (!TryModelView(lua, runner, out var view))
        {
            return NoModelView(lua);
        }

        view.SetOutLine(lua.ToBoolean(2));
        return Ok(lua);
    }

    private static int SetModelViewAntiAliasing(LuaState lua, LuaGameRunner runner)
    {
        if (!TryModelView(lua, runner, out var view))
        {
            return NoModelView(lua);
        }

        view.SetAntiAliasing((int)lua.ToInteger(2));
        return Ok(lua);
    }

    private static int SetModelViewActive(LuaState lua, LuaGameRunner runner)
    {
        if (!TryModelView(lua, runner, out var view))
        {
            return NoModelView(lua);
        }

        view.SetActive(lua.ToBoolean(2));
        return Ok(lua);
    }

    private static int GetModelViewActive(LuaState lua, LuaGameRunner runner)
    {
        if (!TryModelView(lua, runner, out var view))
        {
            return NoModelView(lua);
        }

        // This first boolean only says that the call worked; the second one is the answer, which
        // may itself be false.
        lua.PushBoolean(true);
        lua.PushBoolean(view.GetActive());
        return 2;
    }

    private static int GetModelViewTexture(LuaState lua, LuaGameRunner runner)
    {
        if (!TryModelView(lua, runner, out var view))
        {
            return NoModelView(lua);
        }

        lua.PushBoolean(true);
        // The view is polled on each call and its result is passed on unchanged, a 0 included.
        lua.PushInteger(view.PollTexture());
        return 2;
    }

    private static int SetNodeModelView(LuaState lua, LuaGameRunner runner)
    {
        if (!TryNode(lua, runner, out var node))
        {
            return NoNode(lua);
        }

        if (node.Kind != UiNodeKind.ModelView)
        {
            return Fail(lua, "only a ModelViewImage node shows a model view");
        }

        // Id 0 detaches: the lookup is skipped and the node's view becomes null. A nonzero id that
        // is not found fails before the assignment, so the node keeps the view it had.
        long id = lua.ToInteger(2);
        NativeModelView? view = null;
        if (id != 0 && (view = runner.ModelViews.Find((int)id)) is null)
        {
            return Fail(lua, "the model view was freed");
        }

        node.ModelView = view;
        return Ok(lua);
    }

    /// <summary>
    /// On false the out value is null in spite of its non-nullable type, so the caller must return
    /// before touching it.
    /// </summary>
    private static bool TryModelView(LuaState lua, LuaGameRunner runner, out NativeModelView view)
    {
        view = runner.ModelViews.Find((int)lua.ToInteger(1))!;
        return view is not null;
    }

    private static int NoModelView(LuaState lua) => Fail(lua, "this model view was freed");
}
