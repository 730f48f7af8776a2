using Vestra.Lua.Marshalling;
using Vestra.Lua.Native;

namespace Vestra.Lua;

/// <summary>Where each <see cref="LuaFunctionRef"/> came from: the Lua file:line that handed the function to the host.</summary>
public sealed unsafe partial class LuaSvr
{
    private readonly Dictionary<int, string> _refOrigins = [];
    private readonly object _refOriginsGate = new();

    /// <summary>
    /// Whether function references remember the Lua file:line that made them (off by default: it costs a
    /// traceback per reference). A host that lists what it still holds turns it on.
    /// </summary>
    public bool RecordFunctionRefOrigins { get; set; }

    /// <summary>Fills <paramref name="counts"/> with each origin of a live function reference and how many it made.</summary>
    public void CopyFunctionRefOrigins(Dictionary<string, int> counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        counts.Clear();
        lock (_refOriginsGate)
        {
            foreach (var origin in _refOrigins.Values)
            {
                counts[origin] = counts.GetValueOrDefault(origin) + 1;
            }
        }
    }

    internal void RememberOrigin(nint L, int reference)
    {
        if (!RecordFunctionRefOrigins || _closed || !IsMainThread)
        {
            return;
        }

        var origin = LuaCaller(L);
        lock (_refOriginsGate)
        {
            _refOrigins[reference] = origin;
        }
    }

    internal void ForgetOrigin(int reference)
    {
        if (!RecordFunctionRefOrigins)
        {
            return;
        }

        lock (_refOriginsGate)
        {
            _refOrigins.Remove(reference);
        }
    }

    /// <summary>The first Lua frame of the running thread's traceback ("main.lua:12"), or "?" when there is none.</summary>
    private static string LuaCaller(nint L)
    {
        int top = LuaNative.gettop(L);
        LuaNative.pushnil(L);
        LuaMarshal.Record->Slot = L;

        // Under protection: building the traceback may fail for memory, and that must not unwind through here.
        string? traceback = VestraNative.Protected(L, VestraNative.OP_TRACEBACK, 1, 1) == LuaNative.LUA_OK
            ? LuaMarshal.ReadString(L, -1)
            : null;
        LuaNative.settop(L, top);
        return traceback is null ? "?" : FirstLuaFrame(traceback);
    }

    internal static string FirstLuaFrame(string traceback)
    {
        foreach (var raw in traceback.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("[C]", StringComparison.Ordinal))
            {
                continue;
            }

            // "main.lua:12: in function <main.lua:8>" -> "main.lua:12"
            int first = line.IndexOf(':', StringComparison.Ordinal);
            while (first > 0)
            {
                int second = line.IndexOf(':', first + 1);
                if (second > first + 1 && int.TryParse(line.AsSpan(first + 1, second - first - 1), out _))
                {
                    return line[..second];
                }

                first = second;
            }
        }

        return "?";
    }
}
