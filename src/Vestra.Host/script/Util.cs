namespace Vestra.Host.Script;

/// <summary>Calls Lua global functions by name from the host.</summary>
public static class Util
{
    /// <summary>
    /// Calls <c>module.func</c> (or the global <c>func</c> when <paramref name="module"/> is empty) with
    /// <paramref name="args"/>. Null before the attach has completed, when nothing is there, when the call
    /// fails (the binding layer reports it) or when it returns nothing; the value for one result, an array
    /// for several.
    /// </summary>
    public static object? CallMethod(string module, string func, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(func);
        var svr = ScriptHost.ReadyServer;
        if (svr is null)
        {
            return null;
        }

        var name = string.IsNullOrEmpty(module) ? func : module + "." + func;
        return svr.CallPath(name, args ?? []);
    }
}
