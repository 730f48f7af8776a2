using Vestra.Lua;

namespace Vestra.Host.Bundles;

/// <summary>A request made before the manifest was known, parked until it arrives.</summary>
public sealed class ABWaitLoadInfo
{
    public string m_sLoadName;
    public LuaFunctionRef? m_fSuccCallBack;
    public LuaFunctionRef? m_fFailCallBack;
    public bool m_bDPDLoadNotify;

    public ABWaitLoadInfo(string sName, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack, bool bDPDLoadNotify)
    {
        ArgumentNullException.ThrowIfNull(sName);
        m_sLoadName = sName;
        m_fSuccCallBack = fSuccCallBack;
        m_fFailCallBack = fFailCallBack;
        m_bDPDLoadNotify = bDPDLoadNotify;
    }

    public string GetLoadName() => m_sLoadName;

    public bool GetDPDLoadNotify() => m_bDPDLoadNotify;

    /// <summary>True gives the success callback, false the failure callback; either may be absent.</summary>
    public LuaFunctionRef? GetLoadCallBack(bool boResult) => boResult ? m_fSuccCallBack : m_fFailCallBack;
}
