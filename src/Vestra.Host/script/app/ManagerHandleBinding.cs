using Vestra.Host.Bundles;
using Vestra.Host.ModelView;
using Vestra.Lua;

namespace Vestra.Host.Script.App;

/// <summary>
/// The host's managers reach Lua only as handles (<c>LuaHelper.GetGameManager()</c> hands one out):
/// without their own registration the game manager would cross as a Component, and a script could
/// switch the frame pump off with <c>gm.Enabled = false</c>. Nothing on them is readable or settable.
/// </summary>
internal static class ManagerHandleBinding
{
    public static void Register(nint L)
    {
        var svr = LuaSvr.FromState(L);
        svr.RegisterOpaqueType<GameManager>(nameof(GameManager));
        svr.RegisterOpaqueType<AssetBundleManager>(nameof(AssetBundleManager));
        svr.RegisterOpaqueType<K3DModelViewManager>(nameof(K3DModelViewManager));
        svr.RegisterOpaqueType<WebRequestManager>(nameof(WebRequestManager));
    }
}
