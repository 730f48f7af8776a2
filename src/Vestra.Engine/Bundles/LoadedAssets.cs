using Vestra.Engine.Core;

namespace Vestra.Engine.Bundles;

/// <summary>
/// The game's face of the current runtime's <see cref="AssetTracker"/>: the sweep that frees bundle
/// assets nothing references any more, and the shutdown that destroys them all. An asset decoded while
/// no runtime runs is not tracked; its bundle's unload still destroys it.
/// </summary>
public static class LoadedAssets
{
    /// <summary>Tracked assets still alive and not destroyed (some may be unreferenced until the next sweep).</summary>
    public static int Count => EngineRuntime.Current.Assets.Count;

    /// <summary>Records the tracker holds, live or not yet swept.</summary>
    internal static int RecordCount => EngineRuntime.Current.Assets.RecordCount;

    /// <inheritdoc cref="AssetTracker.UnloadUnusedAssets"/>
    public static int UnloadUnusedAssets() => EngineRuntime.Current.Assets.UnloadUnusedAssets();

    /// <inheritdoc cref="AssetTracker.DestroyAll"/>
    public static int DestroyAll() => EngineRuntime.Current.Assets.DestroyAll();

    internal static void Add(TrackedAsset tracked) => EngineRuntime.CurrentOrNull?.Assets.Add(tracked);
}
