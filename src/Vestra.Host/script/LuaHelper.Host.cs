using System.Numerics;
using Vestra.Engine.Core;

namespace Vestra.Host.Script;

// Screen, frame rate and quality, device probes: forwarded to the game manager, arguments unchanged.
// Input and text entry: answered from the engine's input state of the current frame.
public static partial class LuaHelper
{
    /// <summary>The game manager's single instance; before its first run every forwarding operation is an error.</summary>
    public static void SetGameResolution(int uiW) => RunningGameManager().SetResolution(uiW, true);

    public static void SetGameResolutionCache(int uiW) => RunningGameManager().SaveScreenWidth(uiW);

    public static void UpdateGameResolution() => RunningGameManager().UpdateResolution();

    public static int GetRecordScreenWidth() => RunningGameManager().nRecordScreenWidth;

    public static void UpdateRecordScreenWidth(int nWidth) => RunningGameManager().UpdateRecordScreenWidth(nWidth);

    public static void SetGameFrameRate(int uFrame) => RunningGameManager().SetFrameRate(uFrame);

    public static void SetQualityLevel(int nLevel) => RunningGameManager().SetQualityLevel(nLevel);

    public static void SetAntiAliasing(int n) => RunningGameManager().SetAntiAliasing(n);

    public static string GetDeviceCpuName() => RunningGameManager().GetDeviceCpuName();

    public static int GetDeviceProcFrequency() => RunningGameManager().GetDeviceProcFrequency();

    public static int GetDeviceMemSize() => RunningGameManager().GetDeviceMemSize();

    public static string? AndroidGetCpuName() => RunningGameManager().AndroidGetCpuName();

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
