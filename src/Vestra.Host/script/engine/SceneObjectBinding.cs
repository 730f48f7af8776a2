/*
 * Exposes scene objects to Lua and provides the component look-up by Lua name. Register adds the
 * instance members, which act on the wrapped object, and the static functions, which act on
 * whichever SceneTree is current at the time of the call. GetComponent hands its receiver and name
 * to FindComponent, which ComponentBinding also uses, so both entry points follow the same
 * matching rules.
 */
using System.Numerics;
using Vestra.Engine.Scene;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>"SceneObject": name, hierarchy, activity, pose, look-ups and components. Members keep their C# names.</summary>
internal static class SceneObjectBinding
{
    public static void Register(nint L)
    {
        var svr = LuaSvr.FromState(L);
        // Assigning Parent or SiblingIndex goes through SetParent and SetSiblingIndex, not a plain
        // property write. GetChild passes its index straight to Children, so with a ChildCount of
        // 3 the valid indices are 0 to 2, unlike Lua's usual counting from 1. Find is registered
        // twice: the instance form takes a receiver and a path, the static form takes only a name
        // or path and searches the current tree.
        svr.RegisterType<SceneObject>("SceneObject", t => t
            .Constructor((string name) => new SceneObject(name))
            .AliveWhen(o => o.IsAlive)
            .Property("Name", o => o.Name, (o, v) => o.Name = v)
            .Property("Parent", o => o.Parent, (o, p) => o.SetParent(p))
            .Property("ChildCount", o => o.Children.Count)
            .Property("ActiveSelf", o => o.ActiveSelf)
            .Property("ActiveInHierarchy", o => o.ActiveInHierarchy)
            .Property("IsAlive", o => o.IsAlive)
            .Property("Layer", o => o.Layer, (o, v) => o.Layer = v)
            .Property("KeepAcrossSceneLoads", o => o.KeepAcrossSceneLoads, (o, v) => o.KeepAcrossSceneLoads = v)
            .Property("Path", o => o.Path)
            .Property("LocalPosition", o => o.LocalPosition, (o, v) => o.LocalPosition = v)
            .Property("LocalRotation", o => o.LocalRotation, (o, v) => o.LocalRotation = v)
            .Property("LocalScale", o => o.LocalScale, (o, v) => o.LocalScale = v)
            .Property("LocalEulerAngles", o => o.LocalEulerAngles, (o, v) => o.LocalEulerAngles = v)
            .Property("Position", o => o.Position, (o, v) => o.Position = v)
            .Property("Rotation", o => o.Rotation, (o, v) => o.Rotation = v)
            .Property("EulerAngles", o => o.EulerAngles, (o, v) => o.EulerAngles = v)
            .Property("LossyScale", o => o.LossyScale)
            .Property("Forward", o => o.Forward)
            .Property("Up", o => o.Up)
            .Property("Right", o => o.Right)
            .Property("LocalToWorld", o => o.LocalToWorld)
            .Property("WorldToLocal", o => o.WorldToLocal)
            .Property("SiblingIndex", o => o.SiblingIndex, (o, v) => o.SetSiblingIndex(v))
            .Method("SetActive", (SceneObject o, bool active) => o.SetActive(active))
            .Method("SetParent", (SceneObject o, SceneObject? parent) => o.SetParent(parent))
            .Method("SetParent", (SceneObject o, SceneObject? parent, bool keepWorldPose) => o.SetParent(parent, keepWorldPose))
            .Method("GetChild", (SceneObject o, int index) => o.Children[index])
            .Method("Find", (SceneObject o, string path) => o.Find(path))
            .Method("FindInDescendants", (SceneObject o, string name) => o.FindInDescendants(name))
            .Method("TransformPoint", (SceneObject o, Vector3 p) => o.TransformPoint(p))
            .Method("InverseTransformPoint", (SceneObject o, Vector3 p) => o.InverseTransformPoint(p))
            .Method("Destroy", (SceneObject o) => o.Destroy())
            .Method("DestroyImmediate", (SceneObject o) => o.DestroyImmediate())
            .RawMethod("GetComponent", call => call.Return(FindComponent(call.Get<SceneObject>(1), call.Svr, call.Get<string>(2))))
            .Static("Find", (string nameOrPath) => SceneTree.Current.FindActive(nameOrPath))
            .Static("FindByPath", (string path) => SceneTree.Current.FindByPath(path))
            .Static("Instantiate", (SceneObject template) => SceneTree.Current.Instantiate(template))
            .Static("Instantiate", (SceneObject template, SceneObject? parent) => SceneTree.Current.Instantiate(template, parent)));
    }

    /// <summary>The first live component of the type registered under <paramref name="luaName"/> (or a subclass).</summary>
    internal static Component? FindComponent(SceneObject? o, LuaSvr svr, string? luaName)
    {
        // A component's SceneObject or a script's argument may be null, so it is rejected here
        // before its components are read.
        ArgumentNullException.ThrowIfNull(o);
        ArgumentException.ThrowIfNullOrEmpty(luaName);
        // An unknown name is an error, not a miss: a misspelt type throws, while a registered type
        // that the object lacks gives null.
        var type = svr.TypeByLuaName(luaName) ?? throw new ArgumentException($"'{luaName}' is not a registered component type");
        // Only the object's own Components are searched, in their stored order; children are not
        // visited.
        foreach (var c in o.Components)
        {
            // Dead components are skipped, so a live one later in the list can still match. The
            // instance test accepts subclasses: asking for "Component" returns the first live
            // component of whatever kind.
            if (c.IsAlive && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        // No match is a normal result, which callers pass on to the script.
        return null;
    }
}
