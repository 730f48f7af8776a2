namespace Vestra.Host.Bundles;

/// <summary>Which manager operation a <see cref="DeferredCall"/> stands for.</summary>
internal enum DeferredCallKind
{
    LoadAssetBundle,
    LoadManifest,
    Unload,
    UnloadPass,
    OpeningPass,
    FromMemory,
    FromFile,
    Failed,
    UseListString,
}
