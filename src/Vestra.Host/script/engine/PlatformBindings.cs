/*
 * Publishes engine services to Lua as static tables, with no instance for a script to hold. Time,
 * Screen and Input reach their service through EngineRuntime.Current inside each lambda, so the
 * runtime is looked up on every access and not captured at registration. A current runtime must
 * therefore exist when a script uses these members. Log forwards to the static Log class instead.
 */
using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Logging;
using Vestra.Lua;

namespace Vestra.Host.Script.Engine;

/// <summary>"Time", "Screen", "Input" and "Log": the current runtime's clock, screen, input and log.</summary>
internal static class PlatformBindings
{
    /// <summary>
    /// TargetFrameRate is the only writable member; the clock values come from the runtime and
    /// scripts can only read them.
    /// </summary>
    public static void RegisterTime(nint L) =>
        LuaSvr.FromState(L).RegisterType<TimeTable>("Time", t => t
            .StaticProperty("DeltaTime", () => EngineRuntime.Current.Time.DeltaTime)
            .StaticProperty("Time", () => EngineRuntime.Current.Time.Time)
            .StaticProperty("FrameCount", () => EngineRuntime.Current.Time.FrameCount)
            .StaticProperty("TargetFrameRate", () => EngineRuntime.Current.Time.TargetFrameRate, v => EngineRuntime.Current.Time.TargetFrameRate = v));

    /// <summary>
    /// Width, Height and FullScreen have no setters, because SetResolution takes all three in one
    /// call. SleepTimeout can be assigned directly.
    /// </summary>
    public static void RegisterScreen(nint L) =>
        LuaSvr.FromState(L).RegisterType<ScreenTable>("Screen", t => t
            .StaticProperty("Width", () => EngineRuntime.Current.Screen.Width)
            .StaticProperty("Height", () => EngineRuntime.Current.Screen.Height)
            .StaticProperty("DisplayWidth", () => EngineRuntime.Current.Screen.DisplayWidth)
            .StaticProperty("DisplayHeight", () => EngineRuntime.Current.Screen.DisplayHeight)
            .StaticProperty("FullScreen", () => EngineRuntime.Current.Screen.FullScreen)
            .StaticProperty("SleepTimeout", () => EngineRuntime.Current.Screen.SleepTimeout, v => EngineRuntime.Current.Screen.SleepTimeout = v)
            .Static("SetResolution", (int width, int height, bool fullScreen) => EngineRuntime.Current.Screen.SetResolution(width, height, fullScreen)));

    /// <summary>
    /// Key and button numbers go to the input service unchanged, with no translation from names,
    /// whereas axes are chosen by string. The two IME properties are the writable ones.
    /// </summary>
    public static void RegisterInput(nint L) =>
        LuaSvr.FromState(L).RegisterType<InputTable>("Input", t => t
            .Static("GetKey", (int key) => EngineRuntime.Current.Input.GetKey(key))
            .Static("GetMouseButton", (int button) => EngineRuntime.Current.Input.GetMouseButton(button))
            .Static("GetMouseButtonDown", (int button) => EngineRuntime.Current.Input.GetMouseButtonDown(button))
            .Static("GetMouseButtonUp", (int button) => EngineRuntime.Current.Input.GetMouseButtonUp(button))
            .Static("GetAxis", (string axis) => EngineRuntime.Current.Input.GetAxis(axis))
            .StaticProperty("MousePosition", () => EngineRuntime.Current.Input.MousePosition)
            .StaticProperty("ImeCompositionEnabled", () => EngineRuntime.Current.Input.ImeCompositionEnabled, v => EngineRuntime.Current.Input.ImeCompositionEnabled = v)
            .StaticProperty("ImeCompositionPosition", () => EngineRuntime.Current.Input.ImeCompositionPosition, (Vector2 v) => EngineRuntime.Current.Input.ImeCompositionPosition = v));

    public static void RegisterLog(nint L) =>
        LuaSvr.FromState(L).RegisterType<LogTable>("Log", t => t
            .Static("Info", (string message) => Log.Info(message))
            .Static("Warning", (string message) => Log.Warning(message))
            .Static("Error", (string message) => Log.Error(message)));

    /// <summary>
    /// This and the three empty classes after it serve only as type arguments for RegisterType.
    /// Each table has its own class, so the four registrations stay distinct.
    /// </summary>
    private sealed class TimeTable;

    private sealed class ScreenTable;

    private sealed class InputTable;

    private sealed class LogTable;
}
