using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vestra.Engine.Logging;

namespace Nox2D.Exports;

/// <summary>
/// The C entry points of the 2D engine library (vondClient), as the host calls them: C calling
/// convention, booleans as 32-bit integers (non-zero is true), handles pointer-sized. No exception may
/// leave a function called from native code, so each one logs a fault and answers a neutral value.
/// The host takes their addresses from <see cref="Nox2DExports"/>; the EntryPoint names also make them
/// real exports of a natively compiled library.
/// </summary>
public static unsafe class Nox2DEntryPoints
{
    /// <summary>→ bool: 1 plays the logo sequence, 0 skips it.</summary>
    [UnmanagedCallersOnly(EntryPoint = "CheckGameHideLoadingBg", CallConvs = [typeof(CallConvCdecl)])]
    public static int CheckGameHideLoadingBg()
    {
        try
        {
            return Nox2DEngine.HideLoadingBg() ? 1 : 0;
        }
        catch (Exception e)
        {
            return Fault(nameof(CheckGameHideLoadingBg), e, 1);
        }
    }

    /// <summary>→ int: the resource unpack's progress in whole percent; 100 once done (or refused).</summary>
    [UnmanagedCallersOnly(EntryPoint = "Nox2DGameClientResetSfd", CallConvs = [typeof(CallConvCdecl)])]
    public static int Nox2DGameClientResetSfd()
    {
        try
        {
            return Nox2DEngine.ResetSfd();
        }
        catch (Exception e)
        {
            return Fault(nameof(Nox2DGameClientResetSfd), e, 100);
        }
    }

    /// <summary>(table*) → none: copies the host's nine model-view callbacks during the call.</summary>
    [UnmanagedCallersOnly(EntryPoint = "SetK3DModelViewBridge", CallConvs = [typeof(CallConvCdecl)])]
    public static void SetK3DModelViewBridge(nint table)
    {
        try
        {
            Nox2DEngine.SetModelViewBridge(table);
        }
        catch (Exception e)
        {
            Fault(nameof(SetK3DModelViewBridge), e, 0);
        }
    }

    /// <summary>→ int: starts the game client (its Lua state and render worker); 1 started, 0 not.</summary>
    [UnmanagedCallersOnly(EntryPoint = "Nox2DGameClientStart", CallConvs = [typeof(CallConvCdecl)])]
    public static int Nox2DGameClientStart()
    {
        try
        {
            return Nox2DEngine.StartGameClient();
        }
        catch (Exception e)
        {
            return Fault(nameof(Nox2DGameClientStart), e, 0);
        }
    }

    /// <summary>→ int: 0 waiting, 1 succeeded, 2 failed.</summary>
    [UnmanagedCallersOnly(EntryPoint = "GetRenderWorkerState", CallConvs = [typeof(CallConvCdecl)])]
    public static int GetRenderWorkerState()
    {
        try
        {
            return (int)Nox2DEngine.RenderWorkerState;
        }
        catch (Exception e)
        {
            return Fault(nameof(GetRenderWorkerState), e, 2);
        }
    }

    /// <summary>→ handle: non-zero once the application is ready; 0 asks the host to retry.</summary>
    [UnmanagedCallersOnly(EntryPoint = "ApplicationInit", CallConvs = [typeof(CallConvCdecl)])]
    public static nint ApplicationInit()
    {
        try
        {
            return Nox2DEngine.ApplicationInit();
        }
        catch (Exception e)
        {
            return Fault(nameof(ApplicationInit), e, 0);
        }
    }

    /// <summary>→ handle: the game client's lua_State*, 0 before the client started.</summary>
    [UnmanagedCallersOnly(EntryPoint = "Nox2DGameClientGetLuaState", CallConvs = [typeof(CallConvCdecl)])]
    public static nint Nox2DGameClientGetLuaState()
    {
        try
        {
            var state = Nox2DEngine.LuaState;
            Log.Detail(state == 0 ? "Nox2D: no Lua state yet" : "Nox2D: Lua state handed to the host");
            return state;
        }
        catch (Exception e)
        {
            return Fault(nameof(Nox2DGameClientGetLuaState), e, 0);
        }
    }

    /// <summary>(handle, ignored) → none: one frame of the game.</summary>
    [UnmanagedCallersOnly(EntryPoint = "ApplicationUpdate", CallConvs = [typeof(CallConvCdecl)])]
    public static void ApplicationUpdate(nint application)
    {
        try
        {
            Nox2DEngine.ApplicationUpdate();
        }
        catch (Exception e)
        {
            Fault(nameof(ApplicationUpdate), e, 0);
        }
    }

    /// <summary>→ the render-event function, void(int eventId).</summary>
    [UnmanagedCallersOnly(EntryPoint = "GetRenderEventFunc", CallConvs = [typeof(CallConvCdecl)])]
    public static nint GetRenderEventFunc() => (nint)(delegate* unmanaged[Cdecl]<int, void>)&OnRenderEvent;

    [UnmanagedCallersOnly(EntryPoint = "ApplicationExit", CallConvs = [typeof(CallConvCdecl)])]
    public static void ApplicationExit()
    {
        try
        {
            Nox2DEngine.ApplicationExit();
        }
        catch (Exception e)
        {
            Fault(nameof(ApplicationExit), e, 0);
        }
    }

    [UnmanagedCallersOnly(EntryPoint = "Nox2DGameClientStop", CallConvs = [typeof(CallConvCdecl)])]
    public static void Nox2DGameClientStop()
    {
        try
        {
            Nox2DEngine.StopGameClient();
        }
        catch (Exception e)
        {
            Fault(nameof(Nox2DGameClientStop), e, 0);
        }
    }

    /// <summary>(bool) → none.</summary>
    [UnmanagedCallersOnly(EntryPoint = "SetEditorMode", CallConvs = [typeof(CallConvCdecl)])]
    public static void SetEditorMode(int value)
    {
        try
        {
            Nox2DEngine.SetEditorMode(value != 0);
        }
        catch (Exception e)
        {
            Fault(nameof(SetEditorMode), e, 0);
        }
    }

    /// <summary>(width, height) → none: the 2D engine's screen size in pixels.</summary>
    [UnmanagedCallersOnly(EntryPoint = "Nox2DGameSetResolution", CallConvs = [typeof(CallConvCdecl)])]
    public static void Nox2DGameSetResolution(int width, int height)
    {
        try
        {
            Nox2DEngine.SetResolution(width, height);
        }
        catch (Exception e)
        {
            Fault(nameof(Nox2DGameSetResolution), e, 0);
        }
    }

    /// <summary>
    /// → bool: 1 when the game's files compile (its Nox2D.OnReload value is taken for the restart); 0 when
    /// they do not, with "file:line: message" written to <paramref name="error"/> as UTF-8, cut to fit
    /// <paramref name="capacity"/> bytes and NUL-terminated. The running game is left as it was.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "Nox2DGameClientPrepareRestart", CallConvs = [typeof(CallConvCdecl)])]
    public static int Nox2DGameClientPrepareRestart(byte* error, int capacity)
    {
        try
        {
            if (Nox2DEngine.PrepareRestart(out var refusal))
            {
                return 1;
            }

            WriteText(refusal ?? "the restart was refused", error, capacity);
            return 0;
        }
        catch (Exception e)
        {
            WriteText(e.Message, error, capacity);
            return Fault(nameof(Nox2DGameClientPrepareRestart), e, 0);
        }
    }

    /// <summary>
    /// → bool: stops the game client (its Lua state closes) and starts a new one on the same game folder,
    /// without unpacking again; the value taken by the last prepare becomes Nox2D.ReloadState. The host
    /// then sees a new start: the worker state, ApplicationInit and the Lua state again. 0 when no client runs.
    /// </summary>
    [UnmanagedCallersOnly(EntryPoint = "Nox2DGameClientRestart", CallConvs = [typeof(CallConvCdecl)])]
    public static int Nox2DGameClientRestart()
    {
        try
        {
            return Nox2DEngine.RestartGameClient();
        }
        catch (Exception e)
        {
            return Fault(nameof(Nox2DGameClientRestart), e, 0);
        }
    }

    /// <summary>The render event: draws the 2D interface (records it, and replays it into the canvas if one is set).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRenderEvent(int eventId) => Nox2DEngine.RenderEvent(eventId);

    private static void WriteText(string text, byte* buffer, int capacity)
    {
        if (buffer is null || capacity <= 0)
        {
            return;
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        int length = Math.Min(bytes.Length, capacity - 1);

        // Never end inside a character: back off continuation bytes.
        while (length > 0 && length < bytes.Length && (bytes[length] & 0xC0) == 0x80)
        {
            length--;
        }

        bytes.AsSpan(0, length).CopyTo(new Span<byte>(buffer, capacity));
        buffer[length] = 0;
    }

    private static T Fault<T>(string entryPoint, Exception e, T answer)
    {
        Log.Error("Nox2D " + entryPoint + " failed: " + e);
        return answer;
    }
}
