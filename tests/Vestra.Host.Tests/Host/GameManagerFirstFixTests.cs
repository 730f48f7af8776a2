/*
 * Covers the one-time choice of a screen width at start-up. After SetResolutionStart, the next
 * frame takes the width in ScreenWidth.txt if it is usable and otherwise the one from
 * ChooseLadderWidth, applies it and sets boResolutionFixed. The scenes have no logo animation, so
 * a test gives the permission itself, and a test with a persisted width writes the file before any
 * frame runs. The fix leaves the file as it found it.
 */
using Vestra.Host;

namespace Vestra.Host.Tests.Host;

/// <summary>The one-time first resolution fix, once the logo allows it.</summary>
public class GameManagerFirstFixTests
{
    /// <summary>
    /// The steps are 2400, 1920 and 1280, and a screen as wide as a step fits it: 2000 passes over
    /// 2400 and takes 1920, 1600 takes 1280. A 1000 wide screen fits none and still gets 1280.
    /// </summary>
    [Theory]
    [InlineData(2560, 2400)]
    [InlineData(2400, 2400)]
    [InlineData(2000, 1920)]
    [InlineData(1920, 1920)]
    [InlineData(1600, 1280)]
    [InlineData(1280, 1280)]
    [InlineData(1000, 1280)]
    public void The_ladder_takes_the_first_width_that_fits_and_falls_back_to_1280(int screenWidth, int expected) =>
        Assert.Equal(expected, GameManager.ChooseLadderWidth(screenWidth));

    [Theory]
    [InlineData(2560, 1440, 2400)]
    [InlineData(2000, 1000, 1920)]
    [InlineData(1000, 600, 1280)]
    public void Without_a_persisted_width_the_fix_applies_the_ladder_width_without_saving_it(int width, int height, int expected)
    {
        using var scene = new HostScene(width, height, logoAnimation: false, plugin: false);
        scene.RunFrames(2);
        Assert.Equal(0, scene.Manager!.m_nSceenWidth);

        scene.Manager.SetResolutionStart();
        scene.RunFrames();

        Assert.True(scene.Manager.boResolutionFixed);
        // This is the chosen design width, which on the 1000 wide screen is larger than the screen
        // itself.
        Assert.Equal(expected, scene.Manager.m_nSceenWidth);
        Assert.False(File.Exists(Path.Combine(scene.DataFolder, "ScreenWidth.txt")));
    }

    [Fact]
    public void A_persisted_width_is_used_unchanged_and_not_written_back()
    {
        using var scene = new HostScene(2560, 1440, logoAnimation: false, plugin: false);
        var file = Path.Combine(scene.DataFolder, "ScreenWidth.txt");
        File.WriteAllText(file, "1600");
        scene.RunFrames();

        scene.Manager!.SetResolutionStart();
        scene.RunFrames(3);

        Assert.Equal(1600, scene.Manager.m_nSceenWidth);
        // The height is 1440 * 1600 / 2560, which is 900; the ladder would have chosen 2400 on
        // this screen.
        Assert.Equal((1600, 900), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));
        Assert.Equal("1600", File.ReadAllText(file));
        Assert.DoesNotContain(scene.Logged.Messages, m => m.StartsWith("SaveAllText", StringComparison.Ordinal));
    }

    /// <summary>
    /// Heights are cut toward zero: 1440 * 1 / 2560 is 0.5625 and becomes 0, and -7 gives -3.9375,
    /// which becomes -3. A number too large for an int is reported like text that is no number.
    /// </summary>
    [Theory]
    [InlineData("wide", "it is not a 32-bit decimal number")]
    [InlineData("99999999999", "it is not a 32-bit decimal number")]
    [InlineData("1", "gives 1x0 on a 2560x1440 screen")]
    [InlineData("-7", "gives -7x-3 on a 2560x1440 screen")]
    public void An_unusable_persisted_width_is_ignored_with_one_line_and_the_ladder_chooses(string content, string reason)
    {
        using var scene = new HostScene(2560, 1440, logoAnimation: false, plugin: false);
        var file = Path.Combine(scene.DataFolder, "ScreenWidth.txt");
        File.WriteAllText(file, content);
        scene.RunFrames();

        scene.Manager!.SetResolutionStart();
        scene.RunFrames(3);

        Assert.True(scene.Manager.boResolutionFixed);
        Assert.Equal(2400, scene.Manager.m_nSceenWidth);
        Assert.Equal((2400, 1350), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));
        var ignored = Assert.Single(scene.Logged.Entries, e => e.Message.StartsWith("Ignoring the persisted screen width", StringComparison.Ordinal));
        Assert.Equal(Vestra.Engine.Logging.LogLevel.Warning, ignored.Level);
        Assert.Contains(reason, ignored.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(scene.Logged.Entries, e => e.Level == Vestra.Engine.Logging.LogLevel.Error);
        Assert.Equal(content, File.ReadAllText(file));
    }

    [Fact]
    public void Nothing_is_fixed_until_the_logo_allows_it()
    {
        using var scene = new HostScene(2560, 1440, logoAnimation: false, plugin: false);

        scene.RunFrames(10);

        Assert.False(scene.Manager!.boResolutionFixed);
        Assert.Equal((2560, 1440), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));
    }
}
