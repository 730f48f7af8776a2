/*
 * Checks how values convert between C# and Lua in both directions. The fixture publishes a Thing
 * type and an Echo table whose functions take a value of some C# type and hand a result back. The
 * theories paste their case strings into a Lua chunk that does the asserting itself, so a mismatch
 * appears as a failed LuaFixture.Run with the logged Lua message. The remaining tests also work
 * from the host side, through SetValue, GetValue and GetFunction, to check object identity and the
 * results of calls.
 */
using System.Numerics;

namespace Vestra.Lua.Tests;

public sealed class MarshallingTests : IDisposable
{
    private readonly LuaFixture _f = new(svr =>
    {
        svr.RegisterType<Thing>("Thing", t => t.Property("Name", x => x.Name));
        svr.RegisterType<EchoTable>("Echo", t => t.StaticMethodsOf(typeof(Echo)));
    });

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Several cases sit on a boundary. 9007199254740993 is 2^53 + 1, which a double cannot hold,
    /// so it proves that a long does not pass through floating point. 3000000000 is above the Int32
    /// maximum of 2147483647, so an untyped parameter receives an Int64. 'a\0b\255' is four bytes
    /// with a zero inside and one byte that is not valid UTF-8, so it fails if bytes are treated as
    /// text or cut at the zero.
    /// </summary>
    [Theory]
    [InlineData("Echo.Int(7)", "7")]
    [InlineData("Echo.Int(-2147483648)", "-2147483648")]
    [InlineData("Echo.Int(4.0)", "4")]
    [InlineData("math.type(Echo.Int(4.0))", "'integer'")]
    [InlineData("Echo.Int('12')", "12")]
    [InlineData("Echo.Long(9007199254740993)", "9007199254740993")]
    [InlineData("Echo.Float(1.5)", "1.5")]
    [InlineData("Echo.Float(3)", "3.0")]
    [InlineData("Echo.Double(0.1)", "0.1")]
    [InlineData("Echo.Bool(true)", "true")]
    [InlineData("Echo.Bool(false)", "false")]
    [InlineData("Echo.Bool(nil)", "false")]
    [InlineData("Echo.String('héllo')", "'héllo'")]
    [InlineData("Echo.String(nil)", "nil")]
    [InlineData("Echo.String(42)", "'42'")]
    [InlineData("Echo.String(2.5)", "'2.5'")]
    [InlineData("Echo.String(1e20)", "tostring(1e20)")]
    [InlineData("Echo.String(-1/0)", "tostring(-1/0)")]
    [InlineData("Echo.String('')", "''")]
    [InlineData("Echo.Bytes('a\\0b\\255')", "'a\\0b\\255'")]
    [InlineData("Echo.BytesLength('a\\0b\\255')", "4")]
    [InlineData("Echo.Enum(5)", "5")]
    [InlineData("Echo.Vec2(Vector2(1, 2))", "Vector2(1, 2)")]
    [InlineData("Echo.Vec3(Vector3(1, 2, 3))", "Vector3(1, 2, 3)")]
    [InlineData("Echo.Vec4(Vector4(1, 2, 3, 4))", "Vector4(1, 2, 3, 4)")]
    [InlineData("Echo.Quat(Quaternion(0, 0, 0, 1))", "Quaternion.identity")]
    [InlineData("Echo.Mat(Matrix4x4.identity)", "Matrix4x4()")]
    [InlineData("Echo.Mat(Matrix4x4.TRS(Vector3(1, 2, 3), Quaternion.identity, Vector3.one))[12]", "1.0")]
    [InlineData("Echo.Ints({3, 1, 2})[3]", "2")]
    [InlineData("#Echo.Ints({})", "0")]
    [InlineData("Echo.Ints(nil)", "nil")]
    [InlineData("table.concat(Echo.Strings({'a', 'b'}), ',')", "'a,b'")]
    [InlineData("Echo.Vec3s({Vector3(1, 2, 3), Vector3.up})[2]", "Vector3(0, 1, 0)")]
    [InlineData("Echo.Mats({Matrix4x4.identity})[1]", "Matrix4x4.identity")]
    [InlineData("Echo.Object(3)", "3")]
    [InlineData("Echo.Object('s')", "'s'")]
    [InlineData("Echo.Object(nil)", "nil")]
    [InlineData("Echo.Object(Vector3.one)", "Vector3.one")]
    [InlineData("Echo.TypeOf(3)", "'Int32'")]
    [InlineData("Echo.TypeOf(3000000000)", "'Int64'")]
    [InlineData("Echo.TypeOf(0.5)", "'Double'")]
    [InlineData("Echo.TypeOf(true)", "'Boolean'")]
    [InlineData("Echo.TypeOf({1, 'x'})", "'Object[]'")]
    [InlineData("Echo.TypeOf(function() end)", "'LuaFunctionRef'")]
    [InlineData("Echo.TypeOf(Vector2.one)", "'Vector2'")]
    [InlineData("Echo.Overloaded()", "0")]
    [InlineData("Echo.Overloaded(1)", "1")]
    [InlineData("Echo.Overloaded(1, 2)", "2")]
    public void Values_cross_both_ways(string expression, string expected)
    {
        // Both sides are evaluated in Lua and compared with its ==, which takes 4 and 4.0 as
        // equal. A case that cares about the number's subtype must therefore ask math.type, as the
        // 'integer' case does.
        _f.Run($"local got, want = {expression}, {expected} assert(got == want, tostring(got) .. ' ~= ' .. tostring(want))");
    }

    /// <summary>
    /// 2^40 is a float in Lua with a whole value, yet it does not fit an Int32, so it is refused
    /// just like 1.5. A bad array element is named by its Lua position: in {1, 'x'} the string is
    /// element 2.
    /// </summary>
    [Theory]
    [InlineData("Echo.Int('x')", "bad argument #1 to 'Echo.Int' (integer expected, got string)")]
    [InlineData("Echo.Int(1.5)", "bad argument #1 to 'Echo.Int' (integer expected, got number)")]
    [InlineData("Echo.Int(2^40)", "bad argument #1 to 'Echo.Int' (integer expected, got number)")]
    [InlineData("Echo.Int()", "bad argument #1 to 'Echo.Int' (integer expected, got nil)")]
    [InlineData("Echo.Bool(0)", "bad argument #1 to 'Echo.Bool' (boolean expected, got number)")]
    [InlineData("Echo.String({})", "bad argument #1 to 'Echo.String' (string expected, got table)")]
    [InlineData("Echo.Vec3(Vector2.one)", "bad argument #1 to 'Echo.Vec3' (Vector3 expected, got Vector2)")]
    [InlineData("Echo.Vec3(nil)", "bad argument #1 to 'Echo.Vec3' (Vector3 expected, got nil)")]
    [InlineData("Echo.Thing(Vector3.one)", "bad argument #1 to 'Echo.Thing' (Thing expected, got Vector3)")]
    [InlineData("Echo.Thing(Echo.Strings)", "bad argument #1 to 'Echo.Thing' (Thing expected, got function)")]
    [InlineData("Echo.Ints({1, 'x'})", "bad argument #1 to 'Echo.Ints' (table of integer (element 2) expected, got table)")]
    [InlineData("Echo.CallTwice(3)", "bad argument #1 to 'Echo.CallTwice' (function expected, got number)")]
    public void A_wrong_argument_is_a_Lua_error_naming_the_function_and_the_argument(string call, string message)
    {
        // The true passed to find switches Lua patterns off, so the parentheses and dots in a
        // message match literally; the long brackets let it hold quotes without escaping.
        _f.Run($"local ok, err = pcall(function() return {call} end) assert(not ok) assert(err:find([[{message}]], 1, true), err)");
    }

    // As with Lua's own functions: a missing trailing argument is nil, an extra one is ignored.
    [Theory]
    [InlineData("Echo.Int(1, 2)", "1")]
    [InlineData("Echo.String()", "nil")]
    [InlineData("Echo.Join('a')", "'a'")]
    [InlineData("Echo.Join('a', 'b', 'c', 'd')", "'ab'")]
    [InlineData("Echo.Thing()", "nil")]
    [InlineData("Echo.Overloaded(1, 2, 3)", "2")]
    [InlineData("Echo.Gap()", "'0'")]
    [InlineData("Echo.Gap(7)", "'1'")]
    [InlineData("Echo.Gap(7, 8, 9)", "'3'")]
    public void Missing_arguments_are_nil_and_extra_ones_are_ignored(string expression, string expected)
    {
        _f.Run($"local got, want = {expression}, {expected} assert(got == want, tostring(got) .. ' ~= ' .. tostring(want))");
    }

    [Fact]
    public void Errors_carry_the_position_of_the_calling_script()
    {
        var error = _f.RunFailing("Echo.Int('x')");
        Assert.StartsWith("Lua error: chunk:1: bad argument #1", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Host_objects_cross_as_the_same_userdata_each_time()
    {
        var thing = new Thing("a");
        _f.Svr.SetValue("thing", thing);
        // rawequal and table keys both ignore __eq, so these checks pass just when the very same
        // userdata comes back, not an equal wrapper.
        _f.Run("""
            assert(rawequal(Echo.Thing(thing), thing))
            assert(type(thing) == 'userdata' and thing.Name == 'a')
            local t = {} t[thing] = 1 assert(t[Echo.Thing(thing)] == 1)
            """);
        Assert.Same(thing, _f.Svr.GetValue("thing"));
        // The object crossed several times, by SetValue and as argument and result, yet it takes
        // one entry.
        Assert.Equal(1, _f.Svr.HostObjectCount);
    }

    [Fact]
    public void Lua_functions_become_typed_callbacks()
    {
        // The comparer given to SortWith returns a signed number, as a .NET comparison does, not
        // the boolean that table.sort expects. With b - a the order is descending, so {3, 1, 2}
        // becomes 3, 2, 1.
        _f.Run("""
            local seen = {}
            assert(Echo.CallTwice(function(v) seen[#seen + 1] = v end) == 2)
            assert(seen[1] == 1 and seen[2] == 2)
            local sorted = Echo.SortWith({3, 1, 2}, function(a, b) return b - a end)
            assert(sorted[1] == 3 and sorted[3] == 1)
            assert(Echo.CountWhere({1, 2, 3, 4}, function(v) return v % 2 == 0 end) == 2)
            assert(Echo.CallRef(function(a, b) return a * b end, 6, 7) == 42)
            """);
    }

    [Fact]
    public void Host_values_reach_Lua_functions_as_arguments_and_come_back_as_results()
    {
        // A vararg function hands back exactly what it was given, so each assertion below covers a
        // push to Lua and a read back in one call.
        _f.Run("function roundtrip(...) return ... end");
        using var f = _f.Svr.GetFunction("roundtrip")!;
        var thing = new Thing("x");

        Assert.Equal(5, f.Invoke<int, int>(5));
        Assert.Equal("é", f.Invoke<string, string>("é"));
        Assert.Equal(new Vector3(1, 2, 3), f.Invoke<Vector3, Vector3>(new Vector3(1, 2, 3)));
        Assert.Same(thing, f.Invoke<Thing, Thing>(thing));
        Assert.Equal([1, 2], f.Invoke<int[], int[]>([1, 2]));
        Assert.Equal(new object?[] { 1, "two", 3.5, true }, f.CallWithResults(1, "two", 3.5, true));
        // No arguments means no results, and that is reported as null, not as an empty array.
        Assert.Null(f.CallWithResults());
        // A result of the wrong type does not throw: the caller gets its fallback, here -1, and
        // the mismatch goes to the log as an error.
        Assert.Equal(-1, f.Invoke<string, int>("not a number", fallback: -1));
        Assert.Contains(_f.Errors, e => e.Contains("returned string where integer was expected", StringComparison.Ordinal));
    }

    [Fact]
    public void Strings_read_from_Lua_are_reused_while_the_text_repeats()
    {
        _f.Run("a = 'SceneNode' b = 'Scene' .. 'Node'");
        // Assert.Same asks for one .NET string instance, so equal text in two instances would
        // fail. The second value is joined at run time to show that reuse depends on the text, not
        // on sharing a literal.
        Assert.Same(_f.Svr.GetValue("a"), _f.Svr.GetValue("b"));
    }

    /// <summary>
    /// Gives RegisterType a type to attach the table of static methods to; no instance is created
    /// here.
    /// </summary>
    private sealed class EchoTable;
}
