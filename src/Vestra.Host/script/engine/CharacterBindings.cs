/*
 * Exposes GPU-baked animation, swing bones and a static character factory to Lua. Register looks
 * up the LuaSvr that belongs to the given state and adds three types to it, so a script can use
 * these names only after it has run. The first two entries wrap instances, while the last holds
 * only static functions that forward to CharacterAssets.
 */
using System.Numerics;
using Vestra.Engine.Bundles;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>
/// "GpuAnimation" (the component of GPU-baked characters), "SwingBone", and "CharacterAssets", which
/// makes a baked character from a bundle, into a model view or anywhere. Members keep their C# names.
/// </summary>
internal static class CharacterBindings
{
    public static void Register(nint L)
    {
        var svr = LuaSvr.FromState(L);
        // The clip name, frame and time speed have no setter here; a script changes playback
        // through Play and setAnimationSpeed.
        svr.RegisterType<GpuAnimation>("GpuAnimation", t => t
            .Method("Play", (GpuAnimation a, string name, bool loop) => a.Play(name, loop))
            .Method("GetClipLength", (GpuAnimation a, string name) => a.GetClipLength(name))
            .Method("setAnimationSpeed", (GpuAnimation a, float speed) => a.setAnimationSpeed(speed))
            .Method("GetMatrix", (GpuAnimation a, string bone) => a.GetMatrix(bone))
            .Method("AddWidget", (GpuAnimation a, SceneObject? widget, string bone) => a.AddWidget(widget, bone))
            .Property("clipName", a => a.clipName)
            .Property("frame", a => a.frame)
            .Property("timeSpeed", a => a.timeSpeed));
        svr.RegisterType<SwingBone>("SwingBone", t => t
            .Property("drag", b => b.drag, (b, v) => b.drag = v)
            .Property("angelDrag", b => b.angelDrag, (b, v) => b.angelDrag = v)
            .Property("affectChild", b => b.affectChild, (b, v) => b.affectChild = v)
            .Property("IsRoot", b => b.IsRoot));
        // CharacterTable supplies the type argument that registration needs, while both functions
        // call CharacterAssets. Instantiate accepts a nil parent.
        svr.RegisterType<CharacterTable>("CharacterAssets", t => t
            .Static("ShowInModelView", (string viewName, AssetBundle bundle, string templateName) => CharacterAssets.ShowInModelView(viewName, bundle, templateName))
            .Static("Instantiate", (AssetBundle bundle, string templateName, SceneObject? parent) => CharacterAssets.Instantiate(bundle, templateName, parent)));
    }

    private sealed class CharacterTable;
}
