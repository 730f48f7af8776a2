using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Bench.BundleManager;

/// <summary>
/// A Lua state with the host's binding attached as the game manager attaches it, made the script host,
/// and a minimal Lua side: "AssetBundleMakeRequest" only counts (the bench delivers from C#), and the
/// success callback counts the bundles it is handed.
/// </summary>
internal sealed class BenchLuaSide : IScriptHost, IDisposable
{
    private readonly KeraLua.Lua _state = new(openLibs: true);

    public BenchLuaSide()
    {
        Svr = ScriptBridge.CreateServer(_state.Handle);
        ScriptBridge.Initialise(Svr, () => { });
        if (!Svr.DoString("requests = 0 loaded = 0 function AssetBundleMakeRequest(root, names) requests = requests + 1 end function onLoaded(ab) loaded = loaded + 1 end"))
        {
            throw new InvalidOperationException("the bench's Lua side did not load");
        }

        ScriptHost.Current = this;
    }

    public bool LuaInitEnded => true;

    public LuaSvr Svr { get; }

    public LuaFunctionRef NewCallback() => Svr.GetFunction("onLoaded")!;

    public long Count(string global) => Convert.ToInt64(Svr.GetValue(global), System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        ScriptHost.Current = null;
        _state.Dispose();
    }
}
