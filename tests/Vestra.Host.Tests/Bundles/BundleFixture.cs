using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Scene;
using Vestra.Host.Bundles;
using Vestra.Host.Script;
using Vestra.Lua;

namespace Vestra.Host.Tests.Bundles;

/// <summary>
/// A headless engine with the game manager attached to a real Lua state, as at start-up, and a small Lua
/// side for the bundle manager: it records every request, notification and callback in the global list
/// <c>events</c>, keeps the names it was asked for in <c>asked</c> (until they are answered), and delivers the test bundles
/// (<see cref="TestBundles"/>) from memory when told to. Hooks (<c>onRequest</c>, <c>onNotify</c>,
/// <c>onSuccess</c>, <c>onFailure</c>) let a test call back into the host from inside each kind of call.
/// </summary>
public sealed class BundleFixture : IDisposable
{
    private readonly LogCapture _logCapture;

    private const string LuaSide = """
        events = {}
        asked = {}
        function note(s) events[#events + 1] = s end
        function AssetBundleMakeRequest(root, text)
            note('request ' .. root .. ' ' .. text)
            for name in text:gmatch('([^:]+):') do asked[#asked + 1] = name end
            if onRequest then onRequest(root, text) end
        end
        function AssetBundleDPDLoadNotify(root, name, state)
            note('notify ' .. root .. ' ' .. name .. ' ' .. state)
            if onNotify then onNotify(root, name, state) end
        end
        function ok(tag)
            return function(ab, ...)
                note(tag .. ' ok ' .. (ab and ab.Name or 'nil') .. (select('#', ...) > 0 and ' +' or ''))
                if onSuccess then onSuccess(tag, ab) end
            end
        end
        function ko(tag)
            return function(...)
                note(tag .. ' failed ' .. select('#', ...))
                if onFailure then onFailure(tag) end
            end
        end
        function answered(name)
            for i, asked_name in ipairs(asked) do
                if asked_name == name then table.remove(asked, i) return end
            end
        end
        function deliver(name) answered(name) LuaHelper.LoadAssetBundleFromMemoryResult(true, name, BUNDLES[name]) end
        function refuse(name) answered(name) LuaHelper.LoadAssetBundleFromMemoryResult(false, name, nil) end
        function deliverAsked(except)
            local names = asked
            asked = {}
            for _, name in ipairs(names) do
                if name == except then asked[#asked + 1] = name else deliver(name) end
            end
        end
        function useList()
            local text
            LuaHelper.GetABUseListString(function(t) text = t end)
            return text
        end
        """;

    private readonly string _dataFolder = Directory.CreateTempSubdirectory("vestra-bundles-").FullName;
    private readonly Action<LuaLogLevel, string> _previousLuaSink = LuaLog.Sink;

    public BundleFixture()
    {
        Runtime = new EngineRuntime(new EngineOptions { DataFolder = _dataFolder });
        _logCapture = LogCapture.Start(LogSink);
        State = new KeraLua.Lua(openLibs: true);
        HostContext.For(Runtime).HandOverLuaState(State.Handle);
        Game = new SceneObject("GameManager").AddComponent<GameManager>();
        Runtime.RunFrame();
        Assert.True(Game.boLuaSvrInitEnd);
        foreach (var (name, bytes) in TestBundles.All)
        {
            Svr.SetValue("BUNDLES." + name, bytes);
        }

        Run(LuaSide);
    }

    public EngineRuntime Runtime { get; }

    public MemoryLogSink LogSink { get; } = new();

    public KeraLua.Lua State { get; }

    public GameManager Game { get; }

    public AssetBundleManager Manager => Game.abManager;

    public LuaSvr Svr => Game.svr!;

    public string DataFolder => _dataFolder;

    /// <summary>What the Lua side noted, in order.</summary>
    public string[] Events => ((object?[]?)Svr.GetValue("events") ?? []).Cast<string>().ToArray();

    /// <summary>Names asked for and not yet delivered.</summary>
    public string[] Asked => ((object?[]?)Svr.GetValue("asked") ?? []).Cast<string>().ToArray();

    public IEnumerable<string> Errors => LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Run(string code) => Assert.True(Svr.DoString(code), string.Join("\n", LogSink.Messages));

    /// <summary>Runs <paramref name="code"/> expecting a Lua error, and gives its message.</summary>
    public string RunFailing(string code)
    {
        Svr.SetValue("failure", null);
        Run("local ok, err = pcall(function() " + code + " end) assert(not ok, 'no error') failure = tostring(err)");
        return (string)Svr.GetValue("failure")!;
    }

    public object? Eval(string expression)
    {
        Run("result = " + expression);
        return Svr.GetValue("result");
    }

    public void ClearEvents() => Run("events = {}");

    /// <summary>One frame, once every delivered bundle has finished opening: the pump takes them all.</summary>
    public void Frame()
    {
        Assert.True(SpinWait.SpinUntil(() => Manager.AllOpensDone, TimeSpan.FromSeconds(30)), "the bundles did not finish opening");
        Runtime.RunFrame();
    }

    /// <summary>Delivers everything asked for (but <paramref name="except"/>) and runs a frame.</summary>
    public void DeliverAskedAndFrame(string? except = null)
    {
        Run(except is null ? "deliverAsked()" : $"deliverAsked('{except}')");
        Frame();
    }

    /// <summary>Loads the manifest bundle and forgets the events that took.</summary>
    public void LoadManifest()
    {
        Run("LuaHelper.LoadABManifestAsync('manifest', ok('manifest'), ko('manifest'))");
        DeliverAskedAndFrame();
        Assert.Contains("manifest ok manifest", Events);
        ClearEvents();
    }

    public string UseList() => (string)Eval("useList()")!;

    public int UseCount(string name) => Manager.m_ABUseList.TryGetValue(name, out var use) ? use.GetUseCount() : -99;

    public void Dispose()
    {
        LuaLog.Sink = _previousLuaSink;
        _logCapture.Dispose();
        Runtime.Dispose();
        State.Dispose();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
