using System.Globalization;
using Vestra.Engine.Bundles;
using Vestra.Host.Bundles;
using Vestra.Lua;

namespace Vestra.Host.Script;

// The host and its asset bundles: the manager's requests, releases and deliveries, asset loading and memory clean-up.
public static partial class LuaHelper
{
    /// <summary>The game manager; nil before it has first run.</summary>
    public static GameManager? GetGameManager() => GameManager.Instance;

    /// <summary>The game manager's bundle manager, an opaque handle; an error before the manager has first run.</summary>
    public static AssetBundleManager GetAssetBundleManager() => RunningGameManager(nameof(GetAssetBundleManager)).abManager;

    /// <summary>Loads the manifest bundle <paramref name="sName"/>; the success callback gets the bundle.</summary>
    public static void LoadABManifestAsync(string sName, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack) =>
        BundleManager(nameof(LoadABManifestAsync)).LoadAssetBundleManifestAsync(RequireName(sName, nameof(LoadABManifestAsync)), fSuccCallBack, fFailCallBack, false);

    /// <summary>Loads bundle <paramref name="sName"/> with its dependencies and counts a use; the success callback gets the bundle, the failure callback its name.</summary>
    public static void LoadAssetBundleAsync(string sName, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack, bool bDPDLoadNotify) =>
        BundleManager(nameof(LoadAssetBundleAsync)).LoadAssetBundleAsync(RequireName(sName, nameof(LoadAssetBundleAsync)), fSuccCallBack, fFailCallBack, bDPDLoadNotify);

    /// <summary>Gives back one use of bundle <paramref name="sName"/>; it is unloaded when its count reaches 0 (at once with <paramref name="bReleaseImmediately"/>).</summary>
    public static void UnLoadAssetBundle(string sName, bool bReleaseImmediately) =>
        BundleManager(nameof(UnLoadAssetBundle)).UnloadAssetBundle(RequireName(sName, nameof(UnLoadAssetBundle)), bReleaseImmediately);

    /// <summary>Runs the unloading pass now: every bundle whose use count is 0 is unloaded.</summary>
    public static void CheckAssetBundleNeedUnLoad() => BundleManager(nameof(CheckAssetBundleNeedUnLoad)).CheckAssetBundleNeedUnLoad();

    /// <summary>The answer to "AssetBundleMakeRequest" for one name, with the bundle's bytes (or false: it could not be fetched).</summary>
    public static void LoadAssetBundleFromMemoryResult(bool bResult, string sName, byte[]? bytes)
    {
        var manager = BundleManager(nameof(LoadAssetBundleFromMemoryResult));
        sName = RequireName(sName, nameof(LoadAssetBundleFromMemoryResult));
        if (bResult)
        {
            manager.OnAssetBundleLoadFromMemoryOK(sName, bytes);
        }
        else
        {
            manager.OnAssetBundleLoadFailed(sName);
        }
    }

    /// <summary>
    /// The answer to "AssetBundleMakeRequest" for one name, with the file the bundle lies in and its byte
    /// offset as decimal text (nil counts as 0), or false: it could not be fetched.
    /// </summary>
    public static void LoadAssetBundleFromFileResult(bool bResult, string sName, string? sPath, string? sOffset)
    {
        var manager = BundleManager(nameof(LoadAssetBundleFromFileResult));
        sName = RequireName(sName, nameof(LoadAssetBundleFromFileResult));
        if (bResult)
        {
            manager.OnAssetBundleLoadFromFileOK(sName, sPath, ParseOffset(sName, sOffset));
        }
        else
        {
            manager.OnAssetBundleLoadFailed(sName);
        }
    }

    /// <summary>Hands the debug text of the bundle use records to <paramref name="fCallBack"/>.</summary>
    public static void GetABUseListString(LuaFunctionRef? fCallBack) => BundleManager(nameof(GetABUseListString)).GetABUseListString(fCallBack);

    /// <summary>The bundle's dependencies, each followed by ":".</summary>
    public static string GetABDependenciesString(string sABName) =>
        BundleManager(nameof(GetABDependenciesString)).GetABDependenciesString(RequireName(sABName, nameof(GetABDependenciesString)));

    /// <summary>Starts loading the asset <paramref name="name"/> from <paramref name="ab"/> in the background; poll the request's IsDone, then take its Asset.</summary>
    public static AssetBundleRequest LoadAssetAsync(AssetBundle? ab, string name)
    {
        if (ab is null)
        {
            throw new ScriptArgumentException("LuaHelper.LoadAssetAsync: the asset bundle is nil", nameof(ab));
        }

        return ab.LoadAssetAsync(name ?? throw new ScriptArgumentException("LuaHelper.LoadAssetAsync: the asset name is nil", nameof(name)));
    }

    /// <summary>
    /// Reads the first asset of <paramref name="ab"/> as a text asset's bytes, then always fails: code from a
    /// bundle is never loaded or run by this host.
    /// </summary>
    public static void LoadDll(AssetBundle? ab)
    {
        if (ab is null)
        {
            throw new ScriptArgumentException("LuaHelper.LoadDll: the asset bundle is nil", nameof(ab));
        }

        var names = ab.GetAllAssetNames();
        if (names.Length == 0)
        {
            throw new InvalidOperationException("LuaHelper.LoadDll: the bundle \"" + ab.Name + "\" holds no assets");
        }

        var text = ab.LoadAsset(names[0]) as TextAsset
            ?? throw new InvalidOperationException("LuaHelper.LoadDll: the first asset \"" + names[0] + "\" of bundle \"" + ab.Name + "\" is not a text asset");
        var code = text.Bytes;
        throw new NotSupportedException("LuaHelper.LoadDll: loading a code module from bytes (" + code.Length + " of them, from \"" + names[0] + "\") is not supported; code from a bundle is never loaded or run");
    }

    /// <summary>Waits for pending finalisers, frees every asset nothing references any more, then collects garbage.</summary>
    public static void ClearMemory()
    {
        GC.WaitForPendingFinalizers();
        LoadedAssets.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>An offset as decimal digits, white space around them allowed; nil is 0.</summary>
    internal static ulong ParseOffset(string sName, string? sOffset)
    {
        if (sOffset is null)
        {
            return 0;
        }

        var digits = sOffset.AsSpan().Trim();
        if (digits.Length > 0 && digits[0] == '-' && digits.Length > 1 && IsDigits(digits[1..]))
        {
            throw OffsetError(sName, sOffset, "is negative");
        }

        if (digits.Length == 0 || !IsDigits(digits))
        {
            throw OffsetError(sName, sOffset, "is not a decimal number");
        }

        if (!ulong.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out ulong offset))
        {
            throw OffsetError(sName, sOffset, "exceeds the unsigned 64-bit range");
        }

        return offset;
    }

    private static bool IsDigits(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        return true;
    }

    private static ScriptArgumentException OffsetError(string sName, string sOffset, string what) =>
        new("LuaHelper.LoadAssetBundleFromFileResult: the offset \"" + sOffset + "\" of bundle \"" + sName + "\" " + what, "sOffset");

    private static AssetBundleManager BundleManager(string operation) => RunningGameManager(operation).abManager;

    private static string RequireName(string? sName, string operation) =>
        sName ?? throw new ScriptArgumentException("LuaHelper." + operation + ": the bundle name is nil", nameof(sName));
}
