/*
 * Checks the state that the platform layer shares with a game: screen size and sleep setting,
 * quality level and multisampling, and mouse, keyboard and axis input. ScreenState and
 * QualityState are also built directly where no engine is needed; the other tests take the screen
 * or input from the runtime of a TestEngine. Input tests set a state, run a frame and then read
 * it, since presses and releases are worked out as a frame passes.
 */
using Vestra.Engine.Platform;

namespace Vestra.Engine.Tests.Platform;

[Collection(ProcessWideState.Name)]
public sealed class PlatformStateTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so a test gets its own engine
    /// with untouched screen and input, and Dispose ends it after the case.
    /// </summary>
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Setting_a_resolution_tells_listeners_only_when_the_size_changes()
    {
        var screen = new ScreenState(1280, 720);
        var changes = new List<(int, int)>();
        screen.ResolutionChanged += (w, h) => changes.Add((w, h));

        screen.SetResolution(1920, 1080, fullScreen: true);
        // Only the full-screen flag differs from the call before, so the listener must stay silent
        // while the flag still changes.
        screen.SetResolution(1920, 1080, fullScreen: false);

        Assert.Equal([(1920, 1080)], changes);
        Assert.Equal((1920, 1080, false), (screen.Width, screen.Height, screen.FullScreen));
        // The display size keeps the values from the constructor; SetResolution moves only the
        // size that is rendered.
        Assert.Equal((1280, 720), (screen.DisplayWidth, screen.DisplayHeight));
        Assert.ThrowsAny<ArgumentException>(() => screen.SetResolution(0, 720, false));
    }

    /// <summary>A size the device cannot render to, or one that would take gigabytes, is refused before anything changes.</summary>
    [Theory]
    [InlineData(16385, 16)]
    [InlineData(16, 16385)]
    [InlineData(16384, 16384)]
    [InlineData(8193, 4096)]
    [InlineData(-1, 720)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_resolution_beyond_the_device_or_the_pixel_budget_is_refused_and_changes_nothing(int width, int height)
    {
        var screen = _engine.Runtime.Screen;
        int changes = 0;
        screen.ResolutionChanged += (_, _) => changes++;

        // Two limits are at work: a side of at most 16384, and 33,554,432 pixels in total. 8193 x
        // 4096 keeps both sides legal but comes to 33,558,528 pixels, just 4,096 too many.
        var error = Assert.ThrowsAny<ArgumentException>(() => screen.SetResolution(width, height, false));

        Assert.StartsWith($"Screen.SetResolution: the game cannot render at {width}x{height}; each side must be 1 to 16384", error.Message, StringComparison.Ordinal);
        Assert.Contains("33,554,432 pixels", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, changes);
        // Both sizes are allowed: 7680 x 4320 is 33,177,600 pixels, and 16384 x 2048 meets the
        // side limit and the pixel budget exactly. Each changes the size, hence two notifications.
        screen.SetResolution(7680, 4320, false);
        screen.SetResolution(16384, 2048, false);
        Assert.Equal((16384, 2048, 2), (screen.Width, screen.Height, changes));
    }

    [Fact]
    public void The_screen_can_be_kept_awake()
    {
        var screen = _engine.Runtime.Screen;
        Assert.Equal(ScreenState.SystemSetting, screen.SleepTimeout);

        screen.SleepTimeout = ScreenState.NeverSleep;

        Assert.Equal(-1, screen.SleepTimeout);
    }

    /// <summary>
    /// Levels run from 0 to 5: -3 is raised to 0, 99 is lowered to 5, and 2 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(2, 2)]
    [InlineData(99, 5)]
    public void A_quality_level_is_clamped_to_the_known_levels(int asked, int expected)
    {
        var quality = new QualityState();
        quality.SetLevel(asked);
        Assert.Equal(expected, quality.Level);
    }

    /// <summary>
    /// The supported counts here are 0, 2, 4 and 8. A count in between goes up, 3 to 4 and 6 to 8,
    /// but 1 turns multisampling off, and anything above the range, such as 16, ends at 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(6, 8)]
    [InlineData(16, 8)]
    public void Multisampling_takes_the_nearest_supported_count_upwards(int asked, int expected)
    {
        var quality = new QualityState { AntiAliasing = asked };
        Assert.Equal(expected, quality.AntiAliasing);
    }

    [Fact]
    public void A_mouse_press_and_release_count_for_one_frame_each()
    {
        var input = _engine.Runtime.Input;
        var seen = new List<string>();
        // Runs the frame first and reads afterwards, so each entry in seen holds the state as
        // held, pressed, released for the frame that picked up the preceding change.
        void Frame()
        {
            _engine.Frames(1);
            seen.Add($"{input.GetMouseButton(0)} {input.GetMouseButtonDown(0)} {input.GetMouseButtonUp(0)}");
        }

        input.SetMouseButton(0, true);
        Frame();
        Frame();
        input.SetMouseButton(0, false);
        Frame();
        Frame();

        // The pressed flag shows only in the first frame of the hold, and the released flag only
        // in the first frame after it.
        Assert.Equal(["True True False", "True False False", "False False True", "False False False"], seen);
    }

    [Fact]
    public void A_click_shorter_than_a_frame_still_counts_as_a_press_and_a_release()
    {
        var input = _engine.Runtime.Input;
        var seen = new List<string>();
        void Frame()
        {
            _engine.Frames(1);
            seen.Add($"{input.GetMouseButton(0)} {input.GetMouseButtonDown(0)} {input.GetMouseButtonUp(0)}");
        }

        // Down and up again between two samples: the source saw the press but the button is up.
        input.LatchMouseButtonPress(0);
        Frame();
        Frame();

        // A latched press while held is the same press, not a second one.
        input.SetMouseButton(0, true);
        Frame();
        input.LatchMouseButtonPress(0);
        Frame();

        // The latched click reports a press and a release in one frame although the button is
        // never seen as held, and the next frame is clear again. The last entry has no second
        // press.
        Assert.Equal(["False True True", "False False False", "True True False", "True False False"], seen);
    }

    [Fact]
    public void A_key_press_counts_for_one_frame()
    {
        var input = _engine.Runtime.Input;
        var seen = new List<bool>();
        input.SetKey(290, true);
        _engine.Frames(1);
        seen.Add(input.GetKeyDown(290));
        _engine.Frames(1);
        seen.Add(input.GetKeyDown(290));
        // Letting go must not count as a press either, so the third reading is false as well.
        input.SetKey(290, false);
        _engine.Frames(1);
        seen.Add(input.GetKeyDown(290));

        Assert.Equal([true, false, false], seen);
    }

    /// <summary>
    /// No frame runs in this test: held keys, axes and composition settings can be read back as
    /// soon as they are set, while GetKeyDown and the mouse flags are tested across frames.
    /// </summary>
    [Fact]
    public void Keys_axes_and_composition_hold_what_was_set()
    {
        var input = _engine.Runtime.Input;

        input.SetKey(97, true);
        input.SetAxis("Horizontal", -1f);
        input.ImeCompositionEnabled = true;
        input.ImeCompositionPosition = new System.Numerics.Vector2(10, 20);

        Assert.True(input.GetKey(97));
        Assert.False(input.GetKey(98));
        Assert.Equal(-1f, input.GetAxis("Horizontal"));
        // An axis that was never set reads as 0, and an unknown mouse button as not held, rather
        // than throwing.
        Assert.Equal(0f, input.GetAxis("Mouse ScrollWheel"));
        Assert.False(input.GetMouseButton(99));
        input.SetKey(97, false);
        Assert.False(input.GetKey(97));
        Assert.True(input.ImeCompositionEnabled);
    }
}
