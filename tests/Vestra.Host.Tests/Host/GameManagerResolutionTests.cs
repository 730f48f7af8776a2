/*
 * Exercises GameManager's resolution methods directly: applying a width, applying it again when
 * the recorded screen size changes, and saving and reading it in ScreenWidth.txt. A width is
 * scaled by the recorded size, which starts at -1 by -1 and is filled by the first accepted
 * SetResolution, while m_nSceenWidth keeps the width asked for. Tests that write or read the file
 * run one frame first, because the manager learns its data folder in that frame. Those that expect
 * the activity to be told set boLuaSvrInitEnd by hand, since sizes are held back until it is true.
 */
using System.Text;
using Vestra.Engine.Platform.Java;
using Vestra.Host;

namespace Vestra.Host.Tests.Host;

public class GameManagerResolutionTests
{
    /// <summary>
    /// activityWidth lets the activity report another width than the engine's screen; left out,
    /// both agree. The height is the same for both, and some tests replace the provider later to
    /// change the reported size.
    /// </summary>
    private static HostScene SceneWithScreen(int width, int height, int? activityWidth = null)
    {
        var scene = new HostScene(width, height, logoAnimation: false, plugin: false);
        int clientWidth = activityWidth ?? width;
        scene.Runtime.Activity.ClientSizeProvider = () => (clientWidth, height);
        return scene;
    }

    /// <summary>
    /// The height follows the screen's aspect: 1080 * 1920 / 2400 is 864. Widths above the screen
    /// are held to it, as 2400 on 2340 and 1920 on 1280 show, yet 2401 on a 2400 wide screen goes
    /// through as 2401 by 1080, one pixel wider than the screen.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1920, 1920, 864)]
    [InlineData(2340, 1080, 2400, 2340, 1080)]
    [InlineData(1280, 720, 1920, 1280, 720)]
    [InlineData(2400, 1080, 2401, 2401, 1080)]
    [InlineData(2400, 1080, 1280, 1280, 576)]
    public void A_design_width_gets_the_screens_aspect_and_never_exceeds_it(int physicalW, int physicalH, int width, int appliedW, int appliedH)
    {
        using var scene = SceneWithScreen(physicalW, physicalH);
        var gm = scene.Manager!;

        gm.SetResolution(width, false);

        Assert.Equal((appliedW, appliedH), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));
        Assert.True(scene.Runtime.Screen.FullScreen);
        Assert.Equal(width, gm.m_nSceenWidth);
        Assert.Equal(
            [$"Screen Width: {physicalW} Height: {physicalH}", $"uiW: {appliedW} uiH: {appliedH}"],
            scene.Logged.Messages.Where(m => m.StartsWith("Screen Width", StringComparison.Ordinal) || m.StartsWith("uiW", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_wider_activity_width_is_recorded_instead_of_the_engines_and_logged_once()
    {
        using var scene = SceneWithScreen(2340, 1080, activityWidth: 2400);
        var gm = scene.Manager!;

        gm.SetResolution(1920, false);
        gm.SetResolution(1280, false);

        Assert.Equal(2400, gm.GetRecordScreenWidth());
        Assert.Equal(1, scene.CountLogged("Screen Width getScreenWidth: 2400Screen Width2340"));
        // 576 is 1080 * 1280 / 2400, so the aspect comes from the recorded width; the engine's
        // 2340 would give 590.
        Assert.Equal((1280, 576), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));
    }

    [Fact]
    public void The_width_in_force_again_does_nothing_at_all()
    {
        using var scene = SceneWithScreen(2400, 1080);
        var gm = scene.Manager!;
        gm.boLuaSvrInitEnd = true;
        gm.SetResolution(1920, false);
        int lines = scene.Logged.Messages.Count;

        // Passing true does not force a save: an unchanged width ends the call before it logs,
        // saves or tells the activity.
        gm.SetResolution(1920, true);

        Assert.Equal(lines, scene.Logged.Messages.Count);
        Assert.Single(scene.ScreenSizesApplied);
        Assert.False(File.Exists(Path.Combine(scene.DataFolder, "ScreenWidth.txt")));
    }

    [Fact]
    public void The_activity_learns_the_sizes_only_once_the_binding_layer_is_ready()
    {
        using var scene = SceneWithScreen(2400, 1080);
        var gm = scene.Manager!;

        gm.SetResolution(1920, false);
        Assert.Empty(scene.ScreenSizesApplied);

        gm.boLuaSvrInitEnd = true;
        // A different width is needed here, since repeating 1920 would do nothing. The activity
        // gets the applied size followed by the screen's size.
        gm.SetResolution(2401, false);

        Assert.Equal([new VestraScreenSize(2401, 1080, 2400, 1080)], scene.ScreenSizesApplied);
    }

    [Fact]
    public void A_taller_activity_height_is_recorded_and_the_width_applied_again()
    {
        using var scene = SceneWithScreen(2400, 1000);
        var gm = scene.Manager!;
        gm.SetResolution(1920, false);
        scene.Runtime.Activity.ClientSizeProvider = () => (2400, 1080);

        // Just the height has grown, from 1000 to 1080, so it is recorded and 1920 is applied
        // again, now 864 high instead of 800. That happens although the width itself is unchanged.
        gm.UpdateResolution();

        Assert.Equal(1080, gm.nRecordScreenHeight);
        Assert.Equal(1, scene.CountLogged("Screen Width A: 2400 Height: 1080"));
        Assert.Equal(1, scene.CountLogged("UpdateResolution Fix 2400"));
        Assert.Equal((1920, 864), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));
        Assert.Equal(1920, gm.m_nSceenWidth);
    }

    /// <summary>
    /// The cases are an equal size, one smaller on both sides and one larger on both sides; even
    /// the last leaves the record alone.
    /// </summary>
    [Theory]
    [InlineData(2400, 1000)]
    [InlineData(2300, 900)]
    [InlineData(2500, 1100)]
    public void An_activity_size_that_is_not_one_side_larger_changes_nothing(int w, int h)
    {
        using var scene = SceneWithScreen(2400, 1000);
        var gm = scene.Manager!;
        gm.SetResolution(1920, false);
        scene.Runtime.Activity.ClientSizeProvider = () => (w, h);

        gm.UpdateResolution();

        Assert.Equal((2400, 1000), (gm.nRecordScreenWidth, gm.nRecordScreenHeight));
        Assert.DoesNotContain(scene.Logged.Messages, m => m.StartsWith("UpdateResolution Fix", StringComparison.Ordinal));
    }

    [Fact]
    public void Update_resolution_before_any_width_finds_nothing_recorded_and_changes_nothing()
    {
        using var scene = SceneWithScreen(2400, 1080);
        var gm = scene.Manager!;

        // The activity reports 2400 by 1080, yet the record stays at -1 by -1: this method updates
        // a record but does not create the first one.
        gm.UpdateResolution();

        Assert.Equal((-1, -1), (gm.nRecordScreenWidth, gm.nRecordScreenHeight));
        Assert.Equal(0, gm.m_nSceenWidth);
        Assert.Equal((2400, 1080), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));
    }

    [Fact]
    public void A_new_recorded_width_applies_the_current_width_again()
    {
        using var scene = SceneWithScreen(2400, 1080);
        var gm = scene.Manager!;
        gm.SetResolution(2400, false);

        // 2400 is already recorded, so nothing is applied again. 2000 is new, and the design width
        // 2400 is then held to it, giving 2000 by 1080.
        gm.UpdateRecordScreenWidth(2400);
        Assert.Equal(1, scene.Logged.Messages.Count(m => m.StartsWith("uiW", StringComparison.Ordinal)));

        gm.UpdateRecordScreenWidth(2000);

        Assert.Equal((2000, 1080), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));
        Assert.Equal(2000, gm.GetRecordScreenWidth());
    }

    [Theory]
    [InlineData(960, "960")]
    [InlineData(-5, "-5")]
    [InlineData(2400, "2400")]
    public void The_persisted_width_file_holds_exactly_the_digits_of_the_last_save(int width, string expected)
    {
        using var scene = SceneWithScreen(2400, 1080);
        scene.RunFrames();
        var gm = scene.Manager!;

        // Saves a longer number first so that leftovers would show: writing 960 over 19200 without
        // cutting the file would leave 96000. Comparing bytes also rules out a byte order mark.
        gm.SaveScreenWidth(19200);
        gm.SaveScreenWidth(width);

        var bytes = File.ReadAllBytes(Path.Combine(scene.DataFolder, "ScreenWidth.txt"));
        Assert.Equal(Encoding.ASCII.GetBytes(expected), bytes);
        Assert.Equal(1, scene.CountLogged("SaveAllText " + expected));
    }

    [Fact]
    public void Applying_with_caching_saves_the_width_for_the_next_start()
    {
        using var scene = SceneWithScreen(2400, 1080);
        scene.RunFrames();
        var gm = scene.Manager!;

        gm.SetResolution(1920, true);
        gm.SetResolution(960, true);

        Assert.Equal("960"u8.ToArray(), File.ReadAllBytes(Path.Combine(scene.DataFolder, "ScreenWidth.txt")));
        Assert.Equal(960, gm.GetCacheScreenWidth());
    }

    [Theory]
    [InlineData(" 1600 \n", 1600)]
    [InlineData("\uFEFF1600", 1600)]
    [InlineData("+1280", 1280)]
    [InlineData("-7", -7)]
    public void The_cached_width_accepts_white_space_a_sign_and_a_byte_order_mark(string content, int expected)
    {
        using var scene = SceneWithScreen(2400, 1080);
        scene.RunFrames();
        // This encoding adds no mark of its own, so the second case has just the one in its
        // string. The logged text is expected without that mark but with its white space.
        File.WriteAllText(Path.Combine(scene.DataFolder, "ScreenWidth.txt"), content, new UTF8Encoding(false));

        Assert.Equal(expected, scene.Manager!.GetCacheScreenWidth());
        Assert.Equal(1, scene.CountLogged("ReadAllText " + content.TrimStart('\uFEFF')));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("99999999999")]
    public void A_cached_width_that_is_not_a_32_bit_number_fails(string content)
    {
        using var scene = SceneWithScreen(2400, 1080);
        scene.RunFrames();
        File.WriteAllText(Path.Combine(scene.DataFolder, "ScreenWidth.txt"), content);

        // SystemException is a common base of FormatException, for text that is no number, and
        // OverflowException, for 99999999999. Unlike the start-up fix, which logs a warning and
        // goes on, this method lets the failure reach its caller.
        Assert.ThrowsAny<SystemException>(() => scene.Manager!.GetCacheScreenWidth());
    }

    [Fact]
    public void No_file_means_no_cached_width_and_none_is_created()
    {
        using var scene = SceneWithScreen(2400, 1080);
        scene.RunFrames();

        Assert.Equal(0, scene.Manager!.GetCacheScreenWidth());
        Assert.False(File.Exists(Path.Combine(scene.DataFolder, "ScreenWidth.txt")));
    }
    /// <summary>
    /// 1 * 1080 / 2400 is 0.45 and is cut to 0; -5 gives -2.25, cut to -2. Either way the call
    /// throws before it records, saves or applies anything.
    /// </summary>
    [Theory]
    [InlineData(1, "gives 1x0")]
    [InlineData(-5, "gives -5x-2")]
    public void A_width_that_gives_no_positive_size_is_refused_before_anything_is_stored(int width, string reason)
    {
        using var scene = SceneWithScreen(2400, 1080);
        scene.RunFrames();
        var gm = scene.Manager!;
        gm.boLuaSvrInitEnd = true;

        var refused = Assert.Throws<Vestra.Host.Script.ScriptArgumentException>(() => gm.SetResolution(width, true));

        Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        Assert.Equal(0, gm.m_nSceenWidth);
        Assert.Equal((-1, -1), (gm.nRecordScreenWidth, gm.nRecordScreenHeight));
        Assert.False(File.Exists(Path.Combine(scene.DataFolder, "ScreenWidth.txt")));
        Assert.Equal((2400, 1080), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));
        Assert.Empty(scene.ScreenSizesApplied);

        gm.SetResolution(1920, true);
        // A refusal after a good call leaves the good width in force and in the file, and 0 is
        // refused as well.
        Assert.Throws<Vestra.Host.Script.ScriptArgumentException>(() => gm.SetResolution(width, true));
        Assert.Throws<Vestra.Host.Script.ScriptArgumentException>(() => gm.SetResolution(0, true));
        Assert.Equal(1920, gm.m_nSceenWidth);
        Assert.Equal("1920", File.ReadAllText(Path.Combine(scene.DataFolder, "ScreenWidth.txt")));
    }

    [Fact]
    public void A_failed_save_leaves_the_width_not_in_force_so_a_retry_applies_it()
    {
        using var scene = SceneWithScreen(2400, 1080);
        scene.RunFrames();
        var gm = scene.Manager!;
        var file = Path.Combine(scene.DataFolder, "ScreenWidth.txt");
        // A directory with the file's name makes the write throw UnauthorizedAccessException.
        Directory.CreateDirectory(file);

        Assert.ThrowsAny<UnauthorizedAccessException>(() => gm.SetResolution(1920, true));
        // The width must not count as in force after a failed save; if it did, the retry with 1920
        // would be taken as unchanged and do nothing.
        Assert.Equal(0, gm.m_nSceenWidth);
        Assert.Equal((2400, 1080), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));

        Directory.Delete(file);
        gm.SetResolution(1920, true);

        Assert.Equal(1920, gm.m_nSceenWidth);
        Assert.Equal((1920, 864), (scene.Runtime.Screen.Width, scene.Runtime.Screen.Height));
        Assert.Equal("1920", File.ReadAllText(file));
    }
}
