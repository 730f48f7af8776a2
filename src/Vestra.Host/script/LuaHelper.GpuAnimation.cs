using System.Runtime.CompilerServices;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Host.Script;

public static partial class LuaHelper
{
    /// <summary>Plays clip <paramref name="actionName"/> on the object's <see cref="GpuAnimation"/>, from its start at speed 1.</summary>
    public static void GupSkinActionPlay(SceneObject? objPrefab, string? actionName, bool bLoop) =>
        GpuAnimationOf(objPrefab).Play(actionName, bLoop);

    /// <summary>Whether this host plays GPU-baked animation: always.</summary>
    public static bool GupSkinActionSupport() => true;

    /// <summary>The stored length of clip <paramref name="actionName"/> in seconds; 0 for an unknown clip.</summary>
    public static float GetClipLength(SceneObject? objPrefab, string? actionName) =>
        GpuAnimationOf(objPrefab).GetClipLength(actionName);

    /// <summary>Sets the playback speed (0 freezes the frame); a later play resets it to 1.</summary>
    public static void SetGpuAnimationSpeed(SceneObject? objPrefab, float speed) =>
        GpuAnimationOf(objPrefab).timeSpeed = speed;

    private static GpuAnimation GpuAnimationOf(SceneObject? obj, [CallerMemberName] string operation = "") =>
        obj?.GetComponent<GpuAnimation>()
        ?? throw new NullReferenceException("LuaHelper." + operation + ": " + (obj is null ? "the object is nil" : "'" + obj.Name + "' has no GpuAnimation"));
}
