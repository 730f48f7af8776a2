using Vestra.Lua;

namespace Vestra.Host.Script;

// HTTP for the scripts: a GET through the game manager's request tracker; the POST is a placeholder.
public static partial class LuaHelper
{
    /// <summary>GETs <paramref name="sURL"/>; the pump later calls <paramref name="fSuccCallBack"/>(body) or <paramref name="fFailCallBack"/>(status, reason): status is the HTTP status, or 0 when no server answered with one.</summary>
    public static void SendGetVestraWebRequest(string sURL, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack) =>
        RunningGameManager().wrqManager.SendGetVestraWebRequest(sURL, fSuccCallBack, fFailCallBack);

    /// <summary>Accepts a POST's arguments and sends nothing; neither callback is ever called.</summary>
    public static void SendPostVestraWebRequest(string sURL, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack)
    {
        // Never called, so their registry slots go back now rather than whenever the finaliser runs.
        fSuccCallBack?.Dispose();
        fFailCallBack?.Dispose();
    }
}
