using System.Runtime.InteropServices;
using System.Text;
using KeraLua;
using Nox2D.ModelView;
using Nox2D.Ui;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Engine.Platform;
using LuaState = KeraLua.Lua;

namespace Nox2D.Scripting;

/// <summary>
/// The game's Lua state and what runs in it: the prelude that builds the Nox2D table, the game's
/// main.lua (once the host has attached its surface, seen as the global "LuaHelper"), the update
/// functions every frame and the button click callbacks. Every call into Lua is protected and carries a
/// traceback handler; an error is logged and the game goes on. Main thread only.
/// </summary>
internal sealed partial class LuaGameRunner : IDisposable
{
    private const string MainFile = "main.lua";
    private const string HostSurfaceGlobal = "LuaHelper";

    // The chunk name the prelude is loaded under, as its traceback lines begin.
    private const string PreludeChunkPrefix = "Nox2D.lua:";

    private readonly LuaState _lua;
    private readonly Dictionary<string, UiImage> _images = new(StringComparer.Ordinal);
    private GCHandle _self;
    private int _handlerRef;
    private int _updatesRef;
    private int _clickRef;
    private int _captureRef;
    private int _restoreRef;
    private int _hostSurfaceKeyRef;
    private bool _disposed;

    public LuaGameRunner(string gameFolder, IReadOnlyDictionary<string, string> args, UiTree ui)
    {
        GameFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder));
        Ui = ui;
        _lua = new LuaState(openLibs: true) { Encoding = Encoding.UTF8 };
        _self = GCHandle.Alloc(this);
        try
        {
            InstallPrelude(args);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The native lua_State* the host binds to.</summary>
    public nint Handle => _lua.Handle;

    public string GameFolder { get; }

    public UiTree Ui { get; }

    /// <summary>The model views the game made; those it leaves are freed before the state closes.</summary>
    public ModelViewSet ModelViews { get; } = new();

    /// <summary>Whether main.lua has been run (well or not).</summary>
    public bool MainRan { get; private set; }

    /// <summary>Whether main.lua could not be read, did not compile or raised an error.</summary>
    public bool MainFailed { get; private set; }

    /// <summary>
    /// One frame of the game: main.lua first, once the host's surface exists; then a click on the
    /// topmost button under the pointer; then every update function with <paramref name="delta"/>.
    /// </summary>
    public void Update(float delta, InputState? input)
    {
        if (!MainRan)
        {
            if (!HostSurfaceAttached())
            {
                return;
            }

            MainRan = true;
            MainFailed = !RunMain();
        }

        // A main.lua that failed leaves a half-made game: what it registered before the error never runs.
        if (MainFailed)
        {
            return;
        }

        if (input is not null && input.GetMouseButtonDown(0))
        {
            var button = Ui.HitTestButton(input.MousePosition);
            if (button is not null)
            {
                DispatchClick(button.Id);
            }
        }

        RunUpdates(delta);
    }

    /// <summary>The image at <paramref name="relativePath"/> in the game folder, read once and shared.</summary>
    public UiImage? FindImage(string relativePath, out string? error)
    {
        var full = Path.GetFullPath(Path.Combine(GameFolder, relativePath));
        if (_images.TryGetValue(full, out var known))
        {
            error = null;
            return known;
        }

        if (!Resources.ArchivePaths.IsInside(GameFolder, full))
        {
            error = "image path \"" + relativePath + "\" leaves the game folder";
            return null;
        }

        if (!File.Exists(full))
        {
            error = "image not found: " + relativePath;
            return null;
        }

        var (width, height) = PngSize.Read(full);
        var image = new UiImage(full, width, height);
        _images.Add(full, image);
        error = null;
        return image;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;

        // First: the host may call the game's Lua back while it frees a view.
        ModelViews.FreeAll();
        _lua.Dispose();
        if (_self.IsAllocated)
        {
            _self.Free();
        }
    }

    internal static LuaGameRunner FromUpvalue(LuaState lua) =>
        (LuaGameRunner)GCHandle.FromIntPtr(lua.ToUserData(LuaState.UpValueIndex(1))).Target!;

    private void InstallPrelude(IReadOnlyDictionary<string, string> args)
    {
        var lua = _lua;
        if (lua.LoadBuffer(ReadPrelude(), "@Nox2D.lua") != LuaStatus.OK)
        {
            throw new InvalidOperationException("The Nox2D prelude does not compile: " + lua.ToString(-1, false));
        }

        // stack: prelude
        NativeFunctions.Push(lua, GCHandle.ToIntPtr(_self));
        lua.PushString(GameFolder);
        lua.CreateTable(0, args.Count);
        foreach (var (key, value) in args)
        {
            lua.PushString(key);
            lua.PushString(value);
            lua.RawSet(-3);
        }

        // stack: prelude, native, folder, args
        if (lua.PCall(3, 5, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException("The Nox2D prelude failed: " + lua.ToString(-1, false));
        }

        // stack: handler, updates, dispatch_click, capture_reload_state, restore_reload_state
        _restoreRef = lua.Ref(LuaRegistry.Index);
        _captureRef = lua.Ref(LuaRegistry.Index);
        _clickRef = lua.Ref(LuaRegistry.Index);
        _updatesRef = lua.Ref(LuaRegistry.Index);
        _handlerRef = lua.Ref(LuaRegistry.Index);
        lua.PushString(HostSurfaceGlobal);
        _hostSurfaceKeyRef = lua.Ref(LuaRegistry.Index);
    }

    private static byte[] ReadPrelude()
    {
        using var stream = typeof(LuaGameRunner).Assembly.GetManifestResourceStream("Nox2D.Prelude.lua")
            ?? throw new InvalidOperationException("The Nox2D prelude is missing from the assembly.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    private bool HostSurfaceAttached()
    {
        // A raw read: a strict-globals metatable on _G must not turn the probe into an error.
        var lua = _lua;
        lua.RawGetInteger(LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        lua.RawGetInteger(LuaRegistry.Index, _hostSurfaceKeyRef);
        var type = lua.RawGet(-2);
        lua.Pop(2);
        return type != LuaType.Nil;
    }

    private bool RunMain()
    {
        var path = Path.Combine(GameFolder, MainFile);
        byte[] code;
        try
        {
            code = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFatal("cannot read " + path + ": " + e.Message);
            return false;
        }

        if (code.AsSpan().StartsWith("\uFEFF"u8))
        {
            code = code[3..];
        }

        var lua = _lua;
        int top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, _handlerRef);

        // stack: handler. Either failure leaves a game that never set itself up: it cannot run.
        bool ran = lua.LoadBuffer(code, "@" + MainFile) == LuaStatus.OK && lua.PCall(0, 0, top + 1) == LuaStatus.OK;
        if (!ran)
        {
            ReportFatal(ErrorText());
        }

        lua.SetTop(top);
        return ran;
    }

    private void RunUpdates(float delta)
    {
        var lua = _lua;
        int top = lua.GetTop();
        int handler = top + 1;
        int updates = top + 2;
        lua.RawGetInteger(LuaRegistry.Index, _handlerRef);
        lua.RawGetInteger(LuaRegistry.Index, _updatesRef);

        // stack: handler, updates. The count is read once: a function added now runs next frame.
        long count = lua.RawLen(updates);
        for (long i = 1; i <= count; i++)
        {
            if (lua.RawGetInteger(updates, i) != LuaType.Function)
            {
                lua.Pop(1);
                continue;
            }

            // stack: handler, updates, fn
            lua.PushNumber(delta);
            if (lua.PCall(1, 0, handler) != LuaStatus.OK)
            {
                ReportError("a Nox2D.OnUpdate function");
                lua.Pop(1);
            }
        }

        lua.SetTop(top);
    }

    private void DispatchClick(int nodeId)
    {
        var lua = _lua;
        int top = lua.GetTop();
        lua.RawGetInteger(LuaRegistry.Index, _handlerRef);
        lua.RawGetInteger(LuaRegistry.Index, _clickRef);
        lua.PushInteger(nodeId);

        // stack: handler, dispatch_click, id
        if (lua.PCall(1, 0, top + 1) != LuaStatus.OK)
        {
            ReportError("a button's onClick");
        }

        lua.SetTop(top);
    }

    /// <summary>Whether tracebacks keep the prelude's own frames; without, they show the game's alone.</summary>
    public bool PreludeFramesInTracebacks { get; init; } = true;

    // stack: ..., message (with the traceback the handler added)
    private string ErrorText()
    {
        var text = _lua.ToString(-1, false) ?? "(an error object that is not a string)";
        return PreludeFramesInTracebacks ? text : WithoutPreludeFrames(text);
    }

    /// <summary>The traceback's lines in the prelude ("Nox2D.lua:") or in no named function ("[C]: in ?") go.</summary>
    internal static string WithoutPreludeFrames(string text)
    {
        int traceback = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (traceback < 0)
        {
            return text;
        }

        var kept = new StringBuilder(text, 0, traceback, text.Length);
        int left = 0;
        foreach (var line in text.AsSpan(traceback + 1).EnumerateLines())
        {
            var frame = line.TrimStart();
            if (frame.StartsWith(PreludeChunkPrefix, StringComparison.Ordinal) || frame.SequenceEqual("[C]: in ?"))
            {
                left++;
                continue;
            }

            kept.Append('\n').Append(line);
        }

        if (left > 0)
        {
            kept.Append("\n\t(").Append(left).Append(left == 1 ? " frame" : " frames").Append(" of the engine's own left out; --verbose shows ").Append(left == 1 ? "it)" : "them)");
        }

        return kept.ToString();
    }

    private void ReportError(string place)
    {
        var message = ErrorText();
        if (EngineRuntime.CurrentOrNull is { } runtime)
        {
            runtime.ScriptErrors.Report(place, message);
        }
        else
        {
            Log.Error("Lua error in " + place + ": " + message);
        }
    }

    private static void ReportFatal(string message)
    {
        if (EngineRuntime.CurrentOrNull is { } runtime)
        {
            runtime.ScriptErrors.ReportFatal(MainFile, message);
        }
        else
        {
            Log.Error("The game cannot run: " + MainFile + ": " + message);
        }
    }
}
