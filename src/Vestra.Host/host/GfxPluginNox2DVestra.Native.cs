namespace Vestra.Host;

// The 2D engine's C entry points under their own names. Booleans cross as 32-bit integers, handles as
// pointer-sized values; every call is made on the main thread.
public sealed unsafe partial class GfxPluginNox2DVestra
{
    private static readonly NativeEntryPoint s_resetSfd = new(nameof(Nox2DGameClientResetSfd));
    private static readonly NativeEntryPoint s_clientStart = new(nameof(Nox2DGameClientStart));
    private static readonly NativeEntryPoint s_renderWorkerState = new(nameof(GetRenderWorkerState));
    private static readonly NativeEntryPoint s_applicationInit = new(nameof(ApplicationInit));
    private static readonly NativeEntryPoint s_getLuaState = new(nameof(Nox2DGameClientGetLuaState));
    private static readonly NativeEntryPoint s_applicationUpdate = new(nameof(ApplicationUpdate));
    private static readonly NativeEntryPoint s_renderEventFunc = new(nameof(GetRenderEventFunc));
    private static readonly NativeEntryPoint s_applicationExit = new(nameof(ApplicationExit));
    private static readonly NativeEntryPoint s_clientStop = new(nameof(Nox2DGameClientStop));
    private static readonly NativeEntryPoint s_setEditorMode = new(nameof(SetEditorMode));
    private static readonly NativeEntryPoint s_setResolution = new(nameof(Nox2DGameSetResolution));
    private static readonly NativeEntryPoint s_prepareRestart = new(nameof(Nox2DGameClientPrepareRestart));
    private static readonly NativeEntryPoint s_restart = new(nameof(Nox2DGameClientRestart));

    /// <summary>Resource-unpack progress in percent; below 100 means still unpacking.</summary>
    public static int Nox2DGameClientResetSfd() => ((delegate* unmanaged[Cdecl]<int>)s_resetSfd.Address)();

    public static int Nox2DGameClientStart() => ((delegate* unmanaged[Cdecl]<int>)s_clientStart.Address)();

    public static RenderWorkerState GetRenderWorkerState() => (RenderWorkerState)((delegate* unmanaged[Cdecl]<int>)s_renderWorkerState.Address)();

    /// <summary>The application handle; zero means not initialised.</summary>
    public static nint ApplicationInit() => ((delegate* unmanaged[Cdecl]<nint>)s_applicationInit.Address)();

    public static nint Nox2DGameClientGetLuaState() => ((delegate* unmanaged[Cdecl]<nint>)s_getLuaState.Address)();

    public static void ApplicationUpdate(nint application) => ((delegate* unmanaged[Cdecl]<nint, void>)s_applicationUpdate.Address)(application);

    /// <summary>A native <c>void fn(int eventId)</c> to issue as a render-thread plug-in event.</summary>
    public static nint GetRenderEventFunc() => ((delegate* unmanaged[Cdecl]<nint>)s_renderEventFunc.Address)();

    public static void ApplicationExit() => ((delegate* unmanaged[Cdecl]<void>)s_applicationExit.Address)();

    public static void Nox2DGameClientStop() => ((delegate* unmanaged[Cdecl]<void>)s_clientStop.Address)();

    public static void SetEditorMode(bool editorMode) => ((delegate* unmanaged[Cdecl]<int, void>)s_setEditorMode.Address)(editorMode ? 1 : 0);

    public static void Nox2DGameSetResolution(int width, int height) => ((delegate* unmanaged[Cdecl]<int, int, void>)s_setResolution.Address)(width, height);

    /// <summary>
    /// Live reload, optional in a library: 1 when the game's files compile (the game's reload state is
    /// taken); 0 with "file:line: message" in <paramref name="error"/> (UTF-8, NUL-terminated) when not.
    /// </summary>
    public static int Nox2DGameClientPrepareRestart(byte* error, int capacity) => ((delegate* unmanaged[Cdecl]<byte*, int, int>)s_prepareRestart.Address)(error, capacity);

    /// <summary>Stops the game client (its Lua state closes) and starts a new one on the same folder without unpacking again.</summary>
    public static int Nox2DGameClientRestart() => ((delegate* unmanaged[Cdecl]<int>)s_restart.Address)();
}
