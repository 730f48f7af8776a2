using System.Collections;
using Vestra.Engine.Bundles;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Tasks;
using Vestra.Host.Lighting;
using Vestra.Host.Script.Generated;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>
/// What the generated registrations cannot say by themselves: operations that choose by the kind of
/// argument (a component by its Lua name, a frame task from a Lua function), the scene-wide look-ups,
/// and the names scripts already use for values that are not C# members. The generator calls the
/// method for a type at the end of that type's registration.
/// </summary>
public static partial class BindingAdditions
{
    [ReplacesMembers("StartFrameTask")]
    public static void Add(LuaTypeBuilder<Component> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.AliveWhen(c => c.IsAlive)
            .RawMethod("GetComponent", call => call.Return(FindComponent(GeneratedSupport.Self(call.Get<Component>(1), "Component.GetComponent", "Component").SceneObject, call.Svr, call.Get<string>(2))))
            .RawMethod("StartFrameTask", StartFrameTask);
    }

    [ReplacesMembers("Parent", "Destroy", "DestroyImmediate")]
    public static void Add(LuaTypeBuilder<SceneObject> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.AliveWhen(o => o.IsAlive)
            .Property("Parent", o => o.Parent, (o, p) => o.SetParent(p))
            .Method("Destroy", (SceneObject o) => DestroyableFromLua(o, "SceneObject.Destroy").Destroy())
            .Method("DestroyImmediate", (SceneObject o) => DestroyableFromLua(o, "SceneObject.DestroyImmediate").DestroyImmediate())
            .Property("ChildCount", o => o.Children.Count)
            .Method("GetChild", (SceneObject o, int index) => GeneratedSupport.Self(o, "SceneObject.GetChild", "SceneObject").Children[index])
            .RawMethod("GetComponent", call => call.Return(FindComponent(GeneratedSupport.Self(call.Get<SceneObject>(1), "SceneObject.GetComponent", "SceneObject"), call.Svr, call.Get<string>(2))))
            .Static("Find", (string nameOrPath) => SceneTree.Current.FindActive(nameOrPath))
            .Static("FindByPath", (string path) => SceneTree.Current.FindByPath(path))
            .Static("Instantiate", (SceneObject template) => SceneTree.Current.Instantiate(template))
            .Static("Instantiate", (SceneObject template, SceneObject? parent) => SceneTree.Current.Instantiate(template, parent));
    }

    /// <summary>Scripts compare the kind by name ("Texture", "Text").</summary>
    [ReplacesMembers("Kind")]
    public static void Add(LuaTypeBuilder<Asset> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.AliveWhen(a => !a.IsDestroyed).Property("Kind", a => AssetKindNames.ToName(a.Kind));
    }

    /// <summary>Bundles are not unloaded from Lua: scripts release them through the bundle manager, which counts their uses.</summary>
    [ReplacesMembers("Unload")]
    public static void Add(LuaTypeBuilder<AssetBundle> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.AliveWhen(b => !b.IsUnloaded);
    }

    /// <summary>NativeHandle makes the GPU part (main thread) and is what the 2D engine draws a texture by.</summary>
    [ReplacesMembers("NativeHandle")]
    public static void Add(LuaTypeBuilder<Texture2D> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.AliveWhen(x => !x.IsDisposed).Property("NativeHandle", x => (long)x.NativeHandle);
    }

    public static void Add(LuaTypeBuilder<PrefabLightmapData> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Property("RendererCount", c => c.rendererList?.Length ?? 0);
    }

    public static void Add(LuaTypeBuilder<PrefabLightmapTextures> t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.Property("TextureCount", c => c.lightmapTextrues?.Length ?? 0);
    }

    // The plug-in host closes the game's Lua state when it goes: from a script that would pull the state
    // from under the script still running (a native crash at once, or at the end of the frame).
    private static SceneObject DestroyableFromLua(SceneObject? o, string member)
    {
        var self = GeneratedSupport.Self(o, member, "SceneObject");
        if (self.IsAlive && self.GetComponentInChildren<GfxPluginNox2DVestra>(includeInactive: true) is { } host)
        {
            string what = host.SceneObject == self ? $"'{self.Name}' is" : $"'{self.Name}' holds '{host.Name}', which is";
            throw new ScriptArgumentException($"{member}: {what} the host of the game's Lua, and a script cannot destroy it; end the game with Nox2D.Quit", "self");
        }

        return self;
    }

    /// <summary>The first live component of the type registered under <paramref name="luaName"/> (or a subclass).</summary>
    internal static Component? FindComponent(SceneObject? o, LuaSvr svr, string? luaName)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentException.ThrowIfNullOrEmpty(luaName);
        var type = svr.TypeByLuaName(luaName) ?? throw new ArgumentException($"'{luaName}' is not a registered component type");
        foreach (var c in o.Components)
        {
            if (c.IsAlive && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A Lua function runs as a frame task through <see cref="VestraExtension.StartFrameTask(Component, LuaFunctionRef)"/>; a name or a routine as the engine does.</summary>
    private static int StartFrameTask(LuaCall call)
    {
        var component = GeneratedSupport.Self(call.Get<Component>(1), "Component.StartFrameTask", "Component");
        FrameTaskHandle handle = call.KindOf(2) switch
        {
            LuaValueKind.Function => VestraExtension.StartFrameTask(component, call.Get<LuaFunctionRef>(2), ownsFunction: true),
            LuaValueKind.String => component.StartFrameTask(call.Get<string>(2)),
            _ => component.StartFrameTask(call.Get<IEnumerator>(2)),
        };
        return call.Return(handle);
    }
}
