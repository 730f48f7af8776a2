/*
 * Runs short Lua chunks against three small host types and checks what the script sees when it
 * uses a name those types do not have. The fixture registers the types once per test instance; the
 * failing chunks go through RunFailing and the passing script through Run. The last two tests call
 * NameSuggestions directly, to pin the distance, the ranking and the wording on which the "did you
 * mean" part of the messages rests.
 */
using Vestra.Lua.Binding;

namespace Vestra.Lua.Tests;

/// <summary>A name a host type does not have raises on its class table as on its objects, and names the nearest ones it has.</summary>
public sealed class UnknownMemberTests : IDisposable
{
    /// <summary>
    /// Has no members of its own: what Lua finds under 'LuaHelper' comes wholly from the delegates
    /// given at registration.
    /// </summary>
    public sealed class Facade;

    public sealed class Keys;

    public sealed class Widget
    {
        public float Position { get; set; }

        public string Kind => "widget";

        /// <summary>
        /// Not registered with the binding; a script changes it through SetActive.
        /// </summary>
        public bool Active { get; private set; }

        public void SetActive(bool on) => Active = on;
    }

    /// <summary>
    /// Which accessors are registered decides the expected message: 'Count' has a setter, while
    /// 'Version' and 'Kind' have none and so give "it can only be read" when assigned.
    /// </summary>
    private readonly LuaFixture _f = new(svr =>
    {
        // The spellings 'GupSkinActionPlay' and 'SetParticleSpeedIngoreName' must stay as they
        // are: the scripts ask for the well-spelt forms and expect these to be suggested.
        // Correcting them would make the failing lines succeed.
        svr.RegisterType<Facade>("LuaHelper", t => t
            .Static("GupSkinActionPlay", (string clip) => clip.Length)
            .Static("SetParticleSpeedIngoreName", (string name) => name.Length)
            .Static("SetInt", (string key, int value) => value)
            .StaticProperty("Count", () => 3, v => { })
            .StaticProperty("Version", () => "1"));
        svr.RegisterType<Keys>("KeyCode", t => t.Constant("Space", 32).Constant("Escape", 27));
        svr.RegisterType<Widget>("Widget", t => t
            .Constructor(() => new Widget())
            .Property("Position", w => w.Position, (w, v) => w.Position = v)
            .Property("Kind", w => w.Kind)
            .Method("SetActive", (Widget w, bool on) => w.SetActive(on)));
    });

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cases cover reads, calls and writes on class tables and on objects. 'Return' is too far
    /// from 'Space' and 'Escape' to get a suggestion, and 'Widget.Position' exists on objects only,
    /// so it gets a message of its own.
    /// </summary>
    [Theory]
    [InlineData("LuaHelper.GpuSkinActionPlay('run')", "no member 'GpuSkinActionPlay' in 'LuaHelper'; did you mean 'GupSkinActionPlay'?")]
    [InlineData("LuaHelper.SetParticleSpeedIgnoreName('x')", "no member 'SetParticleSpeedIgnoreName' in 'LuaHelper'; did you mean 'SetParticleSpeedIngoreName'?")]
    [InlineData("LuaHelper.SetInteger('k', 1)", "no member 'SetInteger' in 'LuaHelper'; did you mean 'SetInt'?")]
    [InlineData("local n = LuaHelper.count", "no member 'count' in 'LuaHelper'; did you mean 'Count'?")]
    [InlineData("local k = KeyCode.Spcae", "no member 'Spcae' in 'KeyCode'; did you mean 'Space'?")]
    [InlineData("local k = KeyCode.Return", "no member 'Return' in 'KeyCode'")]
    [InlineData("LuaHelper.Conut = 4", "no writable static member 'Conut' in 'LuaHelper'; did you mean 'Count'?")]
    [InlineData("LuaHelper.Version = '2'", "no writable static member 'Version' in 'LuaHelper' (it can only be read)")]
    [InlineData("local p = Widget.Position", "'Position' is a member of 'Widget' objects, not of the class table 'Widget'")]
    [InlineData("local p = Widget().Positon", "no member 'Positon' in 'Widget'; did you mean 'Position'?")]
    [InlineData("Widget():SetActiv(true)", "no member 'SetActiv' in 'Widget'; did you mean 'SetActive'?")]
    [InlineData("Widget().Postion = 1", "no writable member 'Postion' in 'Widget'; did you mean 'Position'?")]
    [InlineData("Widget().Kind = 'x'", "no writable member 'Kind' in 'Widget' (it can only be read)")]
    public void An_unknown_name_raises_at_the_script_s_line_naming_the_table_and_the_nearest_names(string code, string message)
    {
        var error = _f.RunFailing(code);
        // Only the start is compared, so text after the message does not matter here.
        Assert.StartsWith("Lua error: chunk:1: " + message, error, StringComparison.Ordinal);
        // The prefix check alone would let an unwanted suggestion pass: "no member 'Return' in
        // 'KeyCode'" also matches when "; did you mean" follows it. Comparing both sides for the
        // phrase closes that gap.
        Assert.Equal(message.Contains("did you mean", StringComparison.Ordinal), error.Contains("did you mean", StringComparison.Ordinal));
    }

    [Fact]
    public void A_script_tests_for_an_optional_member_with_vestra_has_and_reads_keys_that_are_no_names_as_nil()
    {
        // vestra.has answers false for a missing name, and also for nil and for a number, instead
        // of raising. Keys that are not strings read as nil; ipairs relies on this, as it reads
        // index 1 first and stops at nil. The true passed to err:find makes it a plain search, and
        // it looks anywhere in the text because the error may carry a position in front.
        _f.Run("""
            assert(vestra.has(LuaHelper, 'GupSkinActionPlay') and vestra.has(LuaHelper, 'Count') and vestra.has(KeyCode, 'Space'))
            assert(not vestra.has(LuaHelper, 'GpuSkinActionPlay') and not vestra.has(KeyCode, 'Spcae'))
            local w = Widget()
            assert(vestra.has(w, 'Position') and vestra.has(w, 'SetActive') and not vestra.has(w, 'Positon'))
            assert(vestra.has({ a = 1 }, 'a') and not vestra.has({}, 'a') and not vestra.has(nil, 'a') and not vestra.has(5, 'a'))
            assert(LuaHelper[1] == nil and KeyCode[true] == nil)
            for _ in ipairs(KeyCode) do error('no sequence') end
            local ok, err = pcall(function() return LuaHelper.Missing end)
            assert(not ok and err:find("no member 'Missing'", 1, true))
            -- The binding's own table reads like a plain one: the extension library is optional.
            assert(vestra.nothing == nil and not vestra.has(vestra, 'nothing') and vestra.has(vestra, 'ext'))
            """);
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// A swap of two neighbouring letters costs 1, not 2: "Gpu" to "Gup" is one step. Case costs
    /// nothing, so "position" and "Position" are 0 apart, while "abc" and "xyz" differ in three
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("GpuSkinActionPlay", "GupSkinActionPlay", 1)]
    [InlineData("Spcae", "Space", 1)]
    [InlineData("position", "Position", 0)]
    [InlineData("SetActiv", "SetActive", 1)]
    [InlineData("ProjectShadow", "ProejctShadow", 1)]
    [InlineData("abc", "xyz", 3)]
    public void Distance_counts_added_dropped_changed_and_swapped_letters_case_aside(string a, string b, int expected)
    {
        Assert.Equal(expected, NameSuggestions.Distance(a, b));
        // The distance must not depend on which of the two names is the misspelt one.
        Assert.Equal(expected, NameSuggestions.Distance(b, a));
    }

    [Fact]
    public void Suggestions_put_a_case_slip_first_keep_at_most_three_and_leave_far_names_out()
    {
        // "Count" is 0 away and "Mount" 1, so "Count" leads although it is given second;
        // "Elephant" is too far away to be listed.
        Assert.Equal(["Count", "Mount"], NameSuggestions.Nearest("count", ["Mount", "Count", "Elephant"]));
        // All four names are one letter from "Bat", so only the limit of three can shorten the
        // list.
        Assert.Equal(3, NameSuggestions.Nearest("Bat", ["Cat", "Hat", "Mat", "Rat"]).Count);
        Assert.Empty(NameSuggestions.Nearest("Zebra", ["Position", "SetActive"]));
        Assert.Equal("; did you mean 'A', 'B' or 'C'?", NameSuggestions.DidYouMean(["A", "B", "C"]));
    }
}
