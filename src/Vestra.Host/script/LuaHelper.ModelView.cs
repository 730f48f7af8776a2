using Vestra.Lua;

namespace Vestra.Host.Script;

public static partial class LuaHelper
{
    /// <summary>Gives the model view named <paramref name="sName"/> its texture callbacks (either may be nil).</summary>
    public static void SetK3DModelViewRTCallBack(string? sName, LuaFunctionRef? fCreateCall, LuaFunctionRef? fDiscardCall) =>
        RunningGameManager().k3dmvManager.SetRenderTextureCallBack(sName, fCreateCall, fDiscardCall);
}
