using KeraLua;
using Nox2D.Client;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;

namespace Nox2D.Tests.Support;

/// <summary>
/// One start of the 2D engine in a temporary folder, with an engine runtime (its clock and input) and
/// the log captured. Disposing it resets the engine, as a new process would be.
/// </summary>
internal sealed class TestSession : IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly bool _ownsRoot;

    private TestSession(string root, bool ownsRoot, string? gameFolder, string? packagePath, bool hideLoadingBg, IReadOnlyDictionary<string, string>? args)
    {
        Root = root;
        _ownsRoot = ownsRoot;
        DataFolder = Path.Combine(root, "data");
        Log = new MemoryLogSink();
        Vestra.Engine.Logging.Log.AddSink(Log);
        _runtime = new EngineRuntime(new EngineOptions { DataFolder = DataFolder });
        _runtime.Time.TargetFrameRate = 30;
        Nox2DEngine.Configure(new Nox2DSettings
        {
            GameFolder = gameFolder,
            PackagePath = packagePath,
            HideLoadingBg = hideLoadingBg,
            Args = args ?? new Dictionary<string, string>(),
            Quit = QuitCodes.Add,
        });
    }

    public string Root { get; }

    public string DataFolder { get; }

    public MemoryLogSink Log { get; }

    public EngineRuntime Runtime => _runtime;

    public List<int> QuitCodes { get; } = [];

    public nint LuaHandle { get; private set; }

    public IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>A plain game folder (--game) holding the given files.</summary>
    public static TestSession ForGameFolder(IReadOnlyDictionary<string, string> files, IReadOnlyDictionary<string, string>? args = null, bool hideLoadingBg = true)
    {
        var root = NewRoot();
        var game = Path.Combine(root, "game-src");
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(game, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        Directory.CreateDirectory(game);
        return new TestSession(root, true, game, null, hideLoadingBg, args);
    }

    /// <summary>
    /// A game shipped as an archive (written by <paramref name="writeArchive"/> into the root; without it,
    /// the sample game's game.pak beside the tests). A root given by the caller is kept after the session.
    /// </summary>
    public static TestSession ForPackage(Func<string, string>? writeArchive = null, IReadOnlyDictionary<string, string>? args = null, string? root = null)
    {
        bool owns = root is null;
        root ??= NewRoot();
        var package = writeArchive?.Invoke(root);
        return new TestSession(root, owns, null, package, true, args);
    }

    public static TestSession ForMain(string mainLua, IReadOnlyDictionary<string, string>? args = null) =>
        ForGameFolder(new Dictionary<string, string> { ["main.lua"] = mainLua }, args);

    public static string NewRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "nox2d-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return root;
    }

    /// <summary>Calls ResetSfd frame by frame until it answers 100; returns every answer.</summary>
    public List<int> UnpackToEnd()
    {
        var answers = new List<int>();
        for (int i = 0; i < 20_000; i++)
        {
            answers.Add(Vond.ResetSfd());
            if (answers[^1] >= 100)
            {
                return answers;
            }

            Thread.Sleep(1);
        }

        Assert.Fail("the unpack never reached 100: " + string.Join(", ", answers.TakeLast(5)));
        return answers;
    }

    /// <summary>Polls the render worker until it leaves waiting.</summary>
    public RenderWorkerState WaitForWorker()
    {
        for (int i = 0; i < 20_000; i++)
        {
            var state = (RenderWorkerState)Vond.RenderWorkerState();
            if (state != RenderWorkerState.Waiting)
            {
                return state;
            }

            Thread.Sleep(1);
        }

        Assert.Fail("the render worker never finished");
        return RenderWorkerState.Waiting;
    }

    /// <summary>The host's start-up: unpack, table, start, worker, init, Lua state. The host's surface is not attached yet.</summary>
    public void StartUp()
    {
        UnpackToEnd();
        Vond.Start();
        Assert.Equal(RenderWorkerState.Succeeded, WaitForWorker());
        Assert.NotEqual(0, Vond.ApplicationInit());
        LuaHandle = Vond.GetLuaState();
        Assert.NotEqual(0, LuaHandle);
    }

    /// <summary>What the host's binding layer does in effect: the global LuaHelper appears.</summary>
    public void AttachHostSurface() => DoString("LuaHelper = {}");

    /// <summary>Start-up, the host's surface, and the first update (which runs main.lua).</summary>
    public void StartAndRunMain()
    {
        StartUp();
        AttachHostSurface();
        Frame();
    }

    /// <summary>One host frame: the engine's frame (clock, input), the 2D update, the render event.</summary>
    public void Frame()
    {
        _runtime.RunFrame();
        Vond.ApplicationUpdate();
        Vond.RenderEvent();
    }

    public void DoString(string code)
    {
        var lua = KeraLua.Lua.FromIntPtr(LuaHandle);
        Assert.False(lua.DoString(code), "Lua failed: " + lua.ToString(-1, false));
    }

    /// <summary>A global of the game's Lua, as a string (tostring).</summary>
    public string? Global(string name)
    {
        var lua = KeraLua.Lua.FromIntPtr(LuaHandle);
        lua.GetGlobal(name);
        var text = lua.Type(-1) == LuaType.Nil ? null : lua.ToString(-1, false);
        lua.Pop(1);
        return text;
    }

    public void Dispose()
    {
        Nox2DEngine.Reset();
        Nox2DEngine.Canvas = null;
        _runtime.Dispose();
        Vestra.Engine.Logging.Log.RemoveSink(Log);
        if (!_ownsRoot)
        {
            return;
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
