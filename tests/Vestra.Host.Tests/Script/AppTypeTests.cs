/*
 * Checks the ListInt and String types that scripts see, by running small Lua snippets and
 * comparing their results inside Lua. The comparison is itself Lua code with assert, so a mismatch
 * makes the script fail, and the fixture's Run is relied on to turn that into a test failure.
 */
namespace Vestra.Host.Tests.Script;

public sealed class AppTypeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so globals set by one snippet do not reach the
    /// next.
    /// </summary>
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A row pairs a snippet with the Lua values it should return. ListInt counts from 0, unlike
    /// Lua tables. In the Insert row {1,2,3} becomes {9,1,2,3}, RemoveAt(3) drops the 3, and
    /// Remove(2) leaves two items. The length of 'héllo' is 5 because characters are counted, not
    /// UTF-8 bytes.
    /// </summary>
    [Theory]
    [InlineData("local l = ListInt() l:Add(3) l:Add(1) l:Add(2) return l.Count, #l", "3, 3")]
    [InlineData("local l = ListInt(16) return l.Capacity, l.Count", "16, 0")]
    [InlineData("local l = ListInt({5, 6, 7}) l[1] = 60 return l[0], l[1], l[2]", "5, 60, 7")]
    [InlineData("local l = ListInt({1, 2, 3}) l:Insert(0, 9) l:RemoveAt(3) return l:IndexOf(9), l:Contains(3), l:Remove(2), l.Count", "0, false, true, 2")]
    [InlineData("local l = ListInt({3, 1, 2}) l:Sort() return table.concat(l:ToArray(), ',')", "'1,2,3'")]
    [InlineData("local l = ListInt({3, 1, 2}) l:Sort(function(a, b) return b - a end) return table.concat(l:ToArray(), ',')", "'3,2,1'")]
    [InlineData("local l = ListInt({1, 2, 3, 4}) l:Reverse() return l[0], l:Find(function(v) return v < 3 end), l:Exists(function(v) return v > 9 end)", "4, 2, false")]
    [InlineData("local l = ListInt({1, 2, 3, 4}) return l:RemoveAll(function(v) return v % 2 == 0 end), l.Count", "2, 2")]
    [InlineData("local l = ListInt({1, 2}) return table.concat(l:CopyTo({0, 0, 0, 0}, 1), ',')", "'0,1,2,0'")]
    [InlineData("return String.Empty, String.Length('héllo'), String.Chars('abc', 1)", "'', 5, 'b'")]
    [InlineData("return String.Format('{0} of {1}', 3, 'x'), String.Concat('a', 1, true)", "'3 of x', 'a1True'")]
    [InlineData("local parts = String.Split('a,b,,c', ',') return #parts, String.Join('-', parts)", "4, 'a-b--c'")]
    [InlineData("return String.IsNullOrEmpty(nil), String.IsNullOrEmpty(''), String.IsNullOrWhiteSpace(' x ')", "true, true, false")]
    [InlineData("return String.Compare('a', 'b'), String.Compare('A', 'a', true), String.Equals('x', 'x')", "-1, 0, true")]
    [InlineData("return String.Substring('hello', 1, 3), String.Replace('aXa', 'X', 'b'), String.Trim('  t  ')", "'ell', 'aba', 't'")]
    [InlineData("return String.IndexOf('banana', 'an'), String.IndexOf('banana', 'an', 2), String.LastIndexOf('banana', 'an')", "1, 3, 3")]
    [InlineData("return String.StartsWith('vestra', 've'), String.EndsWith('vestra', 'ra'), String.Contains('vestra', 'str')", "true, true, true")]
    [InlineData("return String.ToUpper('abc'), String.ToLower('ABC'), String.PadLeft('7', 3)", "'ABC', 'abc', '  7'")]
    public void App_types_do_what_their_host_types_do(string code, string expected)
    {
        // The snippet is wrapped in a function so that its return values can be packed. The packed
        // n counts nil results too, so a missing or extra value fails before the values are
        // compared.
        _f.Run($"""
            local got = table.pack((function() {code} end)())
            local want = table.pack({expected})
            assert(got.n == want.n, 'count ' .. got.n)
            for i = 1, want.n do assert(got[i] == want[i], i .. ': ' .. tostring(got[i]) .. ' ~= ' .. tostring(want[i])) end
            """);
    }

    [Theory]
    [InlineData("ListInt():RemoveAt(0)", "Index was out of range")]
    [InlineData("String.Chars('abc', 5)", "Index was outside the bounds")]
    [InlineData("ListInt(1, 2)", "ListInt takes nothing, a capacity, or a table of integers")]
    public void Host_errors_in_app_types_are_Lua_errors(string code, string message)
    {
        // The final true makes find search for plain text, so dots and brackets in a message are
        // not read as a pattern. The message may appear anywhere in the error, which allows for
        // text around it.
        _f.Run($"local ok, err = pcall(function() return {code} end) assert(not ok and err:find([[{message}]], 1, true), err)");
    }
}
