using Vestra.Lua;

namespace Vestra.Host.Script;

/// <summary>A GET asked for while the tracker was delivering: taken in once the delivery has ended.</summary>
internal readonly record struct PendingWebRequest(string sURL, LuaFunctionRef? fSuccCallBack, LuaFunctionRef? fFailCallBack);
