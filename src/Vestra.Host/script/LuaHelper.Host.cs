using System.Numerics;
using Vestra.Engine.Core;

namespace Vestra.Host.Script;

// Screen, frame rate and quality, device probes: forwarded to the game manager, arguments unchanged.
// Input and text entry: answered from the engine's input state of the current frame.
public static partial class LuaHelper
{
    /// <summary>Sets the game's design width to <paramref name="uiW"/> and applies it to the screen; like every forwarding operation, an error before the game manager has first run.</summary>
    public static void SetGameResolution(int uiW) => RunningGameManager().SetResolution(uiW, true);

    /// <summary>Writes <paramref name="uiW"/> to "ScreenWidth.txt" as the design width of the next start, without changing the screen now.</summary>
    public static void SetGameResolutionCache(int uiW) => RunningGameManager().SaveScreenWidth(uiW);

    /// <summary>The physical screen may have changed: takes a taller or wider size from the activity and applies the design width again.</summary>
    public static void UpdateGameResolution() => RunningGameManager().UpdateResolution();

    /// <summary>The physical screen width the game manager has recorded.</summary>
    public static int GetRecordScreenWidth() => RunningGameManager().nRecordScreenWidth;

    /// <summary>Records <paramref name="nWidth"/> as the physical screen width and, when it changed, applies the design width again.</summary>
    public static void UpdateRecordScreenWidth(int nWidth) => RunningGameManager().UpdateRecordScreenWidth(nWidth);

    /// <summary>The frame rate the game runs at.</summary>
    public static void SetGameFrameRate(int uFrame) => RunningGameManager().SetFrameRate(uFrame);

    /// <summary>The quality level, by index.</summary>
    public static void SetQualityLevel(int nLevel) => RunningGameManager().SetQualityLevel(nLevel);

    /// <summary>The anti-aliasing sample count of the quality settings.</summary>
    public static void SetAntiAliasing(int n) => RunningGameManager().SetAntiAliasing(n);

    /// <summary>The device model name (not a processor name, whatever the name says).</summary>
    public static string GetDeviceCpuName() => RunningGameManager().GetDeviceCpuName();

    /// <summary>The processor's frequency in megahertz.</summary>
    public static int GetDeviceProcFrequency() => RunningGameManager().GetDeviceProcFrequency();

    /// <summary>Total memory from the first line of /proc/meminfo, in thousands of kB.</summary>
    public static int GetDeviceMemSize() => RunningGameManager().GetDeviceMemSize();

    /// <summary>The board platform ("ro.board.platform"), or nil where it cannot be read.</summary>
    public static string? AndroidGetCpuName() => RunningGameManager().AndroidGetCpuName();

    /// <summary>The device's build "HARDWARE" field, or nil where there is none.</summary>
    public static string? AndroidGetCpuBuildName() => RunningGameManager().AndroidGetCpuBuildName();

    /// <summary>Whether the key with engine key code <paramref name="nKey"/> is held this frame.</summary>
    public static bool GetKey(int nKey) => EngineRuntime.Current.Input.GetKey(nKey);

    /// <summary>Whether mouse button <paramref name="nKey"/> is held this frame.</summary>
    public static bool GetMouseButton(int nKey) => EngineRuntime.Current.Input.GetMouseButton(nKey);

    /// <summary>The value of the engine's input axis <paramref name="sAxis"/> this frame.</summary>
    public static float GetAxis(string sAxis) => EngineRuntime.Current.Input.GetAxis(sAxis);

    /// <summary>Places the composition window at (<paramref name="nPosX"/>, <paramref name="nPosY"/>) in screen pixels and forces composition on.</summary>
    public static void ShowIMEComposition(int nPosX, int nPosY)
    {
        var input = EngineRuntime.Current.Input;
        input.ImeCompositionPosition = new Vector2(nPosX, nPosY);
        input.ImeCompositionEnabled = true;
    }

    /// <summary>Forces composition off; the window's position stays.</summary>
    public static void HideIMEComposition() => EngineRuntime.Current.Input.ImeCompositionEnabled = false;
}
