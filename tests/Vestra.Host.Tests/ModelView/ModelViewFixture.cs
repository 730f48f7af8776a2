using System.Text;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Rendering;
using Vestra.Host.ModelView;
using Vestra.Host.Script;
using Vestra.Host.Tests.Host;
using Vestra.Lua;

namespace Vestra.Host.Tests.ModelView;

/// <summary>
/// The host with its game manager (past its first run, so the registry is reachable), the callback table
/// handed to the scripted 2D engine and called through its copied pointers, and a Lua state with the
/// script bridge attached, where callbacks append to the global list "events". Lua can call
/// <c>Probe.Run(tag)</c>, which runs <see cref="Probe"/>.
/// </summary>
internal sealed unsafe class ModelViewFixture : IDisposable
{
    private readonly HostScene _scene;
    private readonly Action<LuaLogLevel, string> _previousLuaSink = LuaLog.Sink;
    private readonly List<nint> _created = [];
    private int _callbacks;

    public ModelViewFixture(int width = 1280, int height = 720)
    {
        _scene = new HostScene(width, height, logoAnimation: false, plugin: false, nativeEngine: true);
        _scene.RunFrames();
        K3DModelViewNativeBridge.Init();
        Table = FakeNox2D.Bridge;

        Lua = new KeraLua.Lua(openLibs: true);
        Svr = ScriptBridge.CreateServer(Lua.Handle);
        Svr.Init(null, null, LuaSvrFlags.ExtensionLibrary);
        Svr.RegisterType<ProbeTable>("Probe", t => t.Static("Run", (string tag) => Probe?.Invoke(tag)));
        Run("events = {}");
    }

    public EngineRuntime Runtime => _scene.Runtime;

    public HeadlessGraphicsDevice Device => (HeadlessGraphicsDevice)Runtime.Graphics;

    public TemporaryRenderTexturePool Pool => Runtime.TemporaryRenderTextures;

    public MemoryLogSink Logged => _scene.Logged;

    public K3DModelViewManager Registry => GameManager.Instance!.k3dmvManager;

    /// <summary>The table as the 2D engine copied it.</summary>
    public K3DModelViewNativeBridge Table { get; }

    public KeraLua.Lua Lua { get; }

    public LuaSvr Svr { get; }

    /// <summary>Run by Lua's <c>Probe.Run(tag)</c> (from inside callbacks).</summary>
    public Action<string>? Probe { get; set; }

    /// <summary>What the callbacks recorded, joined with ";".</summary>
    public string Events
    {
        get
        {
            Run("__events = table.concat(events, ';')");
            return (string)Svr.GetValue("__events")!;
        }
    }

    public void Run(string code) => Assert.True(Svr.DoString(code), string.Join("\n", Logged.Messages));

    /// <summary>A Lua function that records <paramref name="tag"/> in "events", then runs <paramref name="body"/>.</summary>
    public LuaFunctionRef Callback(string tag, string body = "")
    {
        string name = "__callback" + (++_callbacks);
        Run($"function {name}() events[#events + 1] = '{tag}' {body} end");
        return Svr.GetFunction(name)!;
    }

    /// <summary>Creates a view as the 2D engine does: through the table, with a UTF-8 name (null: a null pointer).</summary>
    public nint Create(string? name)
    {
        nint thiz;
        if (name is null)
        {
            thiz = Table.Create(null);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                thiz = Table.Create(p);
            }
        }

        Assert.NotEqual(0, thiz);
        _created.Add(thiz);
        return thiz;
    }

    public void Free(nint thiz) => Table.Free(thiz);

    public K3DModelView View(nint thiz) => K3DModelViewPtr.GetView(thiz) ?? throw new InvalidOperationException("not a live view");

    /// <summary>A view with a size, switched on, and its texture made by one frame.</summary>
    public nint CreateShown(string name, int width = 256, int height = 256)
    {
        nint thiz = Create(name);
        Table.SetContentTextureSize(thiz, width, height);
        Table.SetActive(thiz, 1);
        RunFrames();
        Assert.NotNull(View(thiz).m_ContentTexture);
        return thiz;
    }

    public void RunFrames(int count = 1) => _scene.RunFrames(count);

    public int CountLogged(string line) => _scene.CountLogged(line);

    public void Dispose()
    {
        // Views still live are freed while Lua is there for their callbacks.
        foreach (var thiz in _created)
        {
            if (K3DModelViewHandles.IsLive(thiz))
            {
                Table.Free(thiz);
            }
        }

        Probe = null;
        LuaLog.Sink = _previousLuaSink;
        Lua.Dispose();
        _scene.Dispose();
    }

    private sealed class ProbeTable;
}
