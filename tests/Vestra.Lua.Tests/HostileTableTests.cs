/*
 * Sends such tables along the routes by which a Lua table becomes C# values: an argument of a host
 * operation, the results the host reads from a function, and the values a coroutine yields. The
 * constructor loads the generator functions first, so the expressions in the test data can call
 * them. On the first route the script gets an error it can catch; on the others the host gets null
 * and the failure goes to the error list.
 */
namespace Vestra.Lua.Tests;

/// <summary>
/// Tables that would overflow a recursive reader (one that contains itself, one nested thousands of
/// levels) or multiply in a copy (one table shared at every level) are errors, never a crash.
/// </summary>
public sealed class HostileTableTests : IDisposable
{
    /// <summary>
    /// deep(n) makes n + 1 nested tables. shared(40) makes only 41 tables, but a full copy would
    /// hold the innermost one 2^40 times, so a depth limit alone would not stop it.
    /// </summary>
    private const string Tables = """
        function selfish() local t = {1} t[2] = t return t end
        function deep(n) local t = {} for i = 1, n do t = {t} end return t end
        function shared(n) local t = {1} for i = 1, n do t = {t, t} end return t end
        function ring() local a, b = {}, {} a[1] = b b[1] = a return a end
        """;

    private readonly LuaFixture _f = new(svr => svr.RegisterType<EchoTable>("Echo", t => t.StaticMethodsOf(typeof(Echo))));

    public HostileTableTests() => _f.Run(Tables);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("Echo.Object(selfish())", "contains itself")]
    [InlineData("Echo.Object(ring())", "contains itself")]
    [InlineData("Echo.TypeOf({selfish()})", "contains itself")]
    [InlineData("Echo.Object(deep(8000))", "nested more than 100 levels deep")]
    [InlineData("Echo.Object(shared(40))", "elements in all")]
    public void A_host_operation_given_one_raises_a_Lua_error(string call, string message)
    {
        // The message goes into a long bracket string and find is told to search plainly, so
        // neither quotes nor pattern characters in it matter.
        _f.Run($"local ok, err = pcall(function() return {call} end) assert(not ok) assert(err:find([[{message}]], 1, true), err)");

        // The reader is left clean: an ordinary nested table still converts afterwards.
        Assert.Equal(new object?[] { new object?[] { 1 }, 2 }, _f.Eval("Echo.Object({{1}, 2})"));
    }

    [Fact]
    public void A_table_met_twice_but_not_inside_itself_is_copied_twice()
    {
        // s stands in two places but never within itself, so meeting a table again is no error
        // unless it is still being read.
        Assert.Equal(new object?[] { new object?[] { 1 }, new object?[] { 1 } }, _f.Eval("(function() local s = {1} return Echo.Object({s, s}) end)()"));
        // deep(99) makes 100 nested tables, which a limit of 100 levels still admits.
        Assert.IsType<object?[]>(_f.Eval("Echo.Object(deep(99))"));
    }

    [Theory]
    [InlineData("selfish()")]
    [InlineData("deep(8000)")]
    public void A_result_the_host_reads_is_a_reported_error_and_null(string expression)
    {
        _f.Run($"function give() return {expression} end");
        using var give = _f.Svr.GetFunction("give")!;

        Assert.Null(give.CallWithResults());
        Assert.Null(_f.Svr.CallPath("give"));
        // The common start of the message covers both test cases; CallWithResults and CallPath
        // report once each.
        Assert.Equal(2, _f.Errors.Count(e => e.StartsWith("Lua error: a table", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_coroutine_that_yields_one_fails_and_releases_its_thread()
    {
        _f.Run("function body() coroutine.yield(selfish()) error('never resumed') end");
        using var body = _f.Svr.GetFunction("body")!;
        using var co = new LuaCoroutine(body);

        Assert.Equal(LuaResumeResult.Failed, co.Resume(null, out var yielded));
        Assert.Null(yielded);
        Assert.True(co.IsDead);
        // Already zero before Dispose has run: the failed conversion itself gives up the
        // coroutine's thread.
        Assert.Equal(0, _f.Svr.CoroutineCount);
        Assert.Contains(_f.Errors, e => e.Contains("contains itself", StringComparison.Ordinal));
    }

    private sealed class EchoTable;
}
