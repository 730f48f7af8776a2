/*
 * Publishes a Keeper.Keep function that stores the references Lua hands over, then checks the
 * counts per script line that CopyFunctionRefOrigins reports, and the traceback parsing that finds
 * such a line.
 */
namespace Vestra.Lua.Tests;

/// <summary>Function references remember the Lua file:line that handed them to the host.</summary>
public sealed class RefOriginTests : IDisposable
{
    /// <summary>
    /// Holds the references undisposed, so they stay live until a test disposes one.
    /// </summary>
    private readonly List<LuaFunctionRef> _kept = [];
    private readonly LuaFixture _f;

    public RefOriginTests()
    {
        _f = new LuaFixture(svr => svr.RegisterType<RefOriginTests>("Keeper", t => t
            .Static("Keep", (LuaFunctionRef f) => _kept.Add(f))));
        _f.Svr.RecordFunctionRefOrigins = true;
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Each_live_reference_is_listed_by_the_line_that_made_it_until_it_is_released()
    {
        _f.Run("""
            local function keep(f) Keeper.Keep(f) end
            Keeper.Keep(function() end)
            for i = 1, 2 do keep(function() end) end
            """);
        var origins = new Dictionary<string, int>();

        _f.Svr.CopyFunctionRefOrigins(origins);

        Assert.Equal(2, origins.Count);
        Assert.Equal(1, Assert.Single(origins, o => o.Key.EndsWith(":2", StringComparison.Ordinal)).Value);
        Assert.Equal(2, Assert.Single(origins, o => o.Key.EndsWith(":1", StringComparison.Ordinal)).Value);

        _kept[0].Dispose();
        _f.Svr.CopyFunctionRefOrigins(origins);
        // The dictionary is reused, so this also shows that the copy drops the stale ":2" entry.
        Assert.Equal([2], origins.Values);
    }

    /// <summary>
    /// C frames are skipped, a chunk name may itself contain a colon, and a traceback without a Lua
    /// frame gives "?".
    /// </summary>
    [Theory]
    [InlineData("msg\nstack traceback:\n\t[C]: in ?\n\t[C]: in function 'Keeper.Keep'\n\tmain.lua:12: in function <main.lua:8>", "main.lua:12")]
    [InlineData("nil\nstack traceback:\n\t[C]: in ?\n\t[string \"a:b\"]:3: in main chunk", "[string \"a:b\"]:3")]
    [InlineData("nil\nstack traceback:\n\t[C]: in ?", "?")]
    public void The_first_Lua_frame_of_a_traceback_is_the_origin(string traceback, string expected) =>
        Assert.Equal(expected, LuaSvr.FirstLuaFrame(traceback));
}
