/*
 * Drives a live reload from the outside: a session runs main.lua, PrepareRestart is asked for
 * consent, RestartGameClient ends the old run, and the start-up sequence then runs again on the
 * same TestSession. The value handed over is judged inside the new Lua state. The refusal test
 * stops after PrepareRestart and checks that the old state still ticks.
 */
using Nox2D.Tests.Support;

namespace Nox2D.Tests;

/// <summary>The stand-in's restart for live reload: the compile check first, then a fresh state with the game's carried value.</summary>
public class RestartTests
{
    /// <summary>
    /// The same script plays both the old and the new game: it reads ReloadState before registering
    /// its hook, so after a restart `carried` holds what the previous run's hook returned.
    /// </summary>
    private static string Game(string onReload) => $$"""
        carried = Nox2D.ReloadState
        Nox2D.OnReload(function() return {{onReload}} end)
        """;

    /// <summary>
    /// PrepareRestart must agree before the client restarts. StartAndRunMain then replaces
    /// LuaHandle, so later Lua calls reach the new state.
    /// </summary>
    private static void RestartAndRunMain(TestSession session)
    {
        Assert.True(Nox2DEngine.PrepareRestart(out var refusal), refusal);
        Assert.Equal(1, Nox2DEngine.RestartGameClient());
        session.StartAndRunMain();
    }

    /// <summary>
    /// The checks pin what a careless copy would lose: 3 must stay an integer, NaN is recognised by
    /// being unequal to itself, and the string holds a quote, a newline and `]]`.
    /// </summary>
    [Theory]
    [InlineData("{ n = 3, name = 'ninja', list = { 1, 2.5, true }, deep = { a = { b = 'c' } } }", "carried.n == 3 and math.type(carried.n) == 'integer' and carried.name == 'ninja' and carried.list[2] == 2.5 and carried.list[3] == true and carried.deep.a.b == 'c'")]
    [InlineData("{ big = math.huge, small = -math.huge, nan = 0/0, quote = 'a\"b\\n]]' }", "carried.big == math.huge and carried.small == -math.huge and carried.nan ~= carried.nan and carried.quote == 'a\"b\\n]]'")]
    [InlineData("42", "carried == 42")]
    [InlineData("nil", "carried == nil")]
    public void Plain_data_the_old_game_gives_is_the_new_games_reload_state(string value, string check)
    {
        using var session = TestSession.ForMain(Game(value));
        session.StartAndRunMain();

        RestartAndRunMain(session);

        session.DoString($"assert({check}, 'carried: ' .. tostring(carried))");
        Assert.Empty(session.Errors);
        Assert.NotEqual(0, session.LuaHandle);
    }

    [Theory]
    [InlineData("{ fn = print }", "a function cannot cross a reload")]
    [InlineData("(function() local t = {} t.self = t return t end)()", "refers to itself")]
    [InlineData("error('hook broke')", "hook broke")]
    public void What_cannot_cross_is_named_once_and_the_game_starts_again_without_it(string value, string reason)
    {
        using var session = TestSession.ForMain(Game(value));
        session.StartAndRunMain();

        RestartAndRunMain(session);

        // Global gives null for a Lua nil, so the new game ran with nothing carried.
        Assert.Null(session.Global("carried"));
        Assert.Single(session.Log.Messages, m => m.StartsWith("Nox2D.OnReload failed; the game starts again without its state: ", StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_module_that_does_not_compile_refuses_the_restart_and_leaves_the_running_game_alone()
    {
        using var session = TestSession.ForGameFolder(new Dictionary<string, string>
        {
            ["main.lua"] = "ticks = 0 Nox2D.OnUpdate(function() ticks = ticks + 1 end)",
            ["ui/panel.lua"] = "return {}",
        });
        session.StartAndRunMain();
        // main.lua does not load this module, so the refusal shows that the check also reads files
        // the game has not required.
        File.WriteAllText(Path.Combine(Nox2DEngine.GameFolder, "ui", "panel.lua"), "return { = }");

        Assert.False(Nox2DEngine.PrepareRestart(out var refusal));
        session.Frame();

        Assert.StartsWith("ui/panel.lua:1: ", refusal, StringComparison.Ordinal);
        // One tick comes from StartAndRunMain's frame and one from the frame after the refusal; a
        // restarted game would have begun again at 0.
        Assert.Equal("2", session.Global("ticks"));
    }
}
