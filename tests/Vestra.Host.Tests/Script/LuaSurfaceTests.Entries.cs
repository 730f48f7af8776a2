using Vestra.Lua;
using Vestra.Lua.Profiling;

namespace Vestra.Host.Tests.Script;

public sealed partial class LuaSurfaceTests
{
    private const string DescribeRead = """
        function walk_describe(ok, v)
          if not ok then return 'error: ' .. tostring(v) end
          local t = type(v)
          if t == 'table' then return 'table#' .. #v end
          if t == 'function' or t == 'thread' then return t end
          return t .. ': ' .. tostring(v)
        end
        """;

    /// <summary>
    /// Every property of every registered type reads through the entry the generator wrote for it as
    /// through its typed function: while a profiler listens, every call takes the function instead.
    /// </summary>
    [Fact]
    public void Every_property_reads_the_same_through_its_own_entry_as_through_its_typed_function()
    {
        _f.Run(DescribeRead);
        var wrong = new List<string>();
        int read = 0;
        foreach (var type in _f.Svr.Registered.Where(d => !d.IsValueType && d.Members.Any(m => m.Kind == LuaMemberKind.Property)))
        {
            if (InstanceOf(type.Type) is not { } instance)
            {
                continue;
            }

            _f.Svr.SetValue("walk_obj", instance);
            foreach (var m in type.Members.Where(m => m.Kind == LuaMemberKind.Property))
            {
                string code = $"walk_read = walk_describe(pcall(function() return walk_obj.{m.Name} end))";

                // Once first, for whatever a first read sets up.
                _f.Run(code);
                _f.Run(code);
                var direct = _f.Svr.GetValue("walk_read");
                using (var profiler = new LuaProfiler())
                {
                    profiler.Attach(_f.Svr);
                    _f.Run(code);
                }

                var generic = _f.Svr.GetValue("walk_read");
                read++;
                if (!Equals(direct, generic))
                {
                    wrong.Add($"{type.LuaName}.{m.Name}: {direct} / {generic}");
                }
            }
        }

        Assert.True(read > 100, $"only {read} properties read");
        Assert.True(wrong.Count == 0, $"{wrong.Count} of {read} properties:\n" + string.Join("\n", wrong));
    }
}
