using System.Runtime.CompilerServices;

namespace Vestra.Engine.Scene;

/// <summary>
/// Object templates that ship with the player and are found by path ("Prefabs/ShadowFade"). A template
/// is built on its first load into the current scene, under an inactive holder that survives scene
/// loads, so its components never run; <see cref="SceneTree.Instantiate"/> makes the live copies.
/// Builders are registered once per process; main thread only.
/// </summary>
public static class Resources
{
    /// <summary>The name of the inactive root that holds the loaded templates.</summary>
    public const string HolderName = "[Resources]";

    private static readonly Dictionary<string, Action<SceneObject>> s_builders = new(StringComparer.Ordinal);
    private static readonly ConditionalWeakTable<SceneTree, Dictionary<string, SceneObject>> s_loaded = [];

    static Resources() => BuiltinResources.RegisterAll();

    /// <summary>Adds or replaces the template at <paramref name="path"/>: <paramref name="fill"/> gives the template root its components and children.</summary>
    public static void Register(string path, Action<SceneObject> fill)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(fill);
        s_builders[path] = fill;
    }

    public static bool IsRegistered(string path) => s_builders.ContainsKey(path);

    /// <summary>The template at <paramref name="path"/> in the current scene, built on first use; null for an unknown path.</summary>
    public static SceneObject? Load(string path) => Load(SceneTree.Current, path);

    public static SceneObject? Load(SceneTree scene, string path)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(path);
        if (!s_builders.TryGetValue(path, out var fill))
        {
            return null;
        }

        var loaded = s_loaded.GetOrCreateValue(scene);
        if (loaded.TryGetValue(path, out var template) && template.IsAlive)
        {
            return template;
        }

        var holder = Holder(scene, loaded);
        template = new SceneObject(path[(path.LastIndexOf('/') + 1)..], scene);
        template.SetParent(holder, keepWorldPose: false);
        fill(template);
        loaded[path] = template;
        return template;
    }

    private static SceneObject Holder(SceneTree scene, Dictionary<string, SceneObject> loaded)
    {
        if (loaded.TryGetValue(HolderName, out var holder) && holder.IsAlive)
        {
            return holder;
        }

        holder = new SceneObject(HolderName, scene) { KeepAcrossSceneLoads = true };
        holder.SetActive(false);
        loaded[HolderName] = holder;
        return holder;
    }
}
