using Vestra.Engine.Bundles;
using Vestra.Engine.Rendering;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>
/// "AssetBundle", "AssetBundleRequest", "Asset" and its kinds, and "Texture2D": what a bundle's success
/// callback hands the scripts and what they take out of it. Bundles are not unloaded from Lua: scripts
/// release them through the bundle manager, which counts their uses.
/// </summary>
internal static class BundleBindings
{
    public static void RegisterAssetBundle(nint L) =>
        LuaSvr.FromState(L).RegisterType<AssetBundle>("AssetBundle", t => t
            .AliveWhen(b => !b.IsUnloaded)
            .Property("Name", b => b.Name)
            .Property("IsUnloaded", b => b.IsUnloaded)
            .Method("GetAllAssetNames", (AssetBundle b) => b.GetAllAssetNames())
            .Method("Contains", (AssetBundle b, string name) => b.Contains(name))
            .Method("LoadAsset", (AssetBundle b, string name) => b.LoadAsset(name))
            .Method("LoadAssetAsync", (AssetBundle b, string name) => b.LoadAssetAsync(name)));

    public static void RegisterAssetBundleRequest(nint L) =>
        LuaSvr.FromState(L).RegisterType<AssetBundleRequest>("AssetBundleRequest", t => t
            .Property("AssetName", r => r.AssetName)
            .Property("IsDone", r => r.IsDone)
            .Property("Asset", r => r.Asset));

    public static void RegisterAsset(nint L) =>
        LuaSvr.FromState(L).RegisterType<Asset>("Asset", t => t
            .AliveWhen(a => !a.IsDestroyed)
            .Property("Name", a => a.Name)
            .Property("Kind", a => AssetKindNames.ToName(a.Kind))
            .Property("IsDestroyed", a => a.IsDestroyed));

    public static void RegisterTextAsset(nint L) =>
        LuaSvr.FromState(L).RegisterType<TextAsset>("TextAsset", t => t
            .Property("Text", a => a.Text)
            .Property("Bytes", a => a.GetBytes()));

    public static void RegisterDataAsset(nint L) =>
        LuaSvr.FromState(L).RegisterType<DataAsset>("DataAsset", t => t
            .Property("Type", a => a.Type)
            .Property("Text", a => a.Text));

    public static void RegisterTextureAsset(nint L) =>
        LuaSvr.FromState(L).RegisterType<TextureAsset>("TextureAsset", t => t
            .Property("Texture", a => a.Texture)
            .Property("Width", a => a.Width)
            .Property("Height", a => a.Height));

    /// <summary>NativeHandle makes the GPU part (main thread) and is what the 2D engine draws a texture by.</summary>
    public static void RegisterTexture2D(nint L) =>
        LuaSvr.FromState(L).RegisterType<Texture2D>("Texture2D", t => t
            .AliveWhen(x => !x.IsDisposed)
            .Property("Name", x => x.Name)
            .Property("Width", x => x.Width)
            .Property("Height", x => x.Height)
            .Property("NativeHandle", x => (long)x.NativeHandle));
}
