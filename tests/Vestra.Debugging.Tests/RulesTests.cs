/*
 * Checks two small rules of the debugger without running any Lua: which line a breakpoint lands on
 * when the line asked for holds no code, and when a hit condition stops.
 */
namespace Vestra.Debugging.Tests;

public sealed class RulesTests
{
    [Theory]
    [InlineData(1, 2)]   // a comment line
    [InlineData(2, 2)]
    [InlineData(3, 7)]   // blank, a long comment over three lines, then code
    [InlineData(5, 7)]
    [InlineData(8, 9)]   // a comment after code does not make a line code
    [InlineData(10, null)]
    public void A_line_without_code_moves_to_the_next_with_code(int asked, int? placed)
    {
        string[] lines =
        [
            "-- header",
            "local a = 1",
            "",
            "--[==[ long",
            "  comment ]] still",
            "]==]",
            "local b = 2 -- tail",
            "   -- indented comment",
            "return a + b",
            "",
        ];

        Assert.Equal(placed, CodeLines.NextWithCode(lines, asked));
    }

    [Theory]
    [InlineData("3", new[] { 3, 4, 9 }, new[] { 1, 2 })]
    [InlineData(">= 3", new[] { 3, 4 }, new[] { 2 })]
    [InlineData("== 3", new[] { 3 }, new[] { 2, 4 })]
    [InlineData("=3", new[] { 3 }, new[] { 4 })]
    [InlineData("> 3", new[] { 4 }, new[] { 3 })]
    [InlineData("% 2", new[] { 2, 4 }, new[] { 1, 3 })]
    public void Hit_conditions_stop_on_the_hits_they_name(string text, int[] stops, int[] passes)
    {
        Assert.True(HitCondition.TryParse(text, out var condition, out var error), error);

        // A bare "3" acts as ">= 3": hits 4 and 9 stop too. "% 2" stops on multiples of 2.
        Assert.All(stops, hits => Assert.True(condition!.Value.Matches(hits), "stops at " + hits));
        Assert.All(passes, hits => Assert.False(condition!.Value.Matches(hits), "passes " + hits));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("x")]
    [InlineData(">= -1")]
    [InlineData("<3")]
    public void A_hit_condition_that_is_not_a_count_is_refused_with_a_reason(string text)
    {
        Assert.False(HitCondition.TryParse(text, out _, out var error));
        // The reason must quote the refused text.
        Assert.Contains(text, error, StringComparison.Ordinal);
    }
}
