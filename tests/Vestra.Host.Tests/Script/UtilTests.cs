/*
 * Checks how Util.CallMethod finds a Lua function by module and name, shapes its results and
 * behaves when it cannot call. It reaches Lua through the static ScriptHost.Current, which
 * creating a ScriptFixture sets and disposing it clears, so a fixture must exist before the call.
 */
using Vestra.Host.Script;

namespace Vestra.Host.Tests.Script;

public class UtilTests
{
    [Theory]
    [InlineData("", "Make", "global")]
    [InlineData("Bundles", "Make", "module")]
    public void Calls_the_global_or_the_module_function(string module, string func, string expected)
    {
        using var f = new ScriptFixture();
        f.Run("function Make(a) return 'global' .. a end Bundles = { Make = function(a) return 'module' .. a end }");
        // Both functions exist in both rows, so the prefix of the result shows which one ran.
        Assert.Equal(expected + "!", Util.CallMethod(module, func, ["!"]));
    }

    [Fact]
    public void Results_come_back_as_null_one_value_or_an_array()
    {
        using var f = new ScriptFixture();
        f.Run("function none() end function one(x) return x * 2 end function two(x) return x, 'b' end");
        Assert.Null(Util.CallMethod("", "none", []));
        Assert.Equal(4, Util.CallMethod("", "one", [2]));
        Assert.Equal(new object?[] { 1, "b" }, Util.CallMethod("", "two", [1]));
    }

    [Theory]
    [InlineData("", "Missing")]
    [InlineData("NoModule", "Make")]
    [InlineData("Bundles", "Missing")]
    public void A_missing_function_gives_null(string module, string func)
    {
        using var f = new ScriptFixture();
        f.Run("Bundles = {}");
        Assert.Null(Util.CallMethod(module, func, []));
        // A name that is not there is not an error: null comes back and nothing is logged, unlike
        // the failing calls in the next test.
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_failing_or_uncallable_function_is_reported_and_gives_null()
    {
        using var f = new ScriptFixture();
        f.Run("function Fails() error('bad request') end NotAFunction = 3");
        Assert.Null(Util.CallMethod("", "Fails", []));
        Assert.Null(Util.CallMethod("", "NotAFunction", []));
        Assert.Equal(2, f.Errors.Count());
        Assert.Contains(f.Errors, e => e.Contains("bad request", StringComparison.Ordinal));
        Assert.Contains(f.Errors, e => e.Contains("attempt to call a number value", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_the_attach_has_ended_nothing_is_called()
    {
        using var f = new ScriptFixture();
        f.Run("called = false function Mark() called = true return 1 end");

        // Takes away one condition at a time and restores it before the next: the init flag, the
        // server, then the current host. Each alone must stop the call.
        f.Host.LuaInitEnded = false;
        Assert.Null(Util.CallMethod("", "Mark", []));
        f.Host.LuaInitEnded = true;
        var svr = f.Host.Svr;
        f.Host.Svr = null;
        Assert.Null(Util.CallMethod("", "Mark", []));
        f.Host.Svr = svr;
        ScriptHost.Current = null;
        Assert.Null(Util.CallMethod("", "Mark", []));

        // Mark would have set this to true, so its body never ran.
        Assert.Equal(false, svr!.GetValue("called"));
    }
}
