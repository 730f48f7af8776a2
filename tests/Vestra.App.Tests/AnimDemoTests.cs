/*
 * Runs the app through AppProcess with settings that start the animation demo, then compares the
 * demo's own printed lines with the expected sequence. Each test instance has its own data folder,
 * which Dispose removes.
 */
namespace Vestra.App.Tests;

/// <summary>The sample game's animated mannequin, headless at real pace: the game quits itself once the wave's last event arrives.</summary>
public sealed class AnimDemoTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vestra-anim-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void The_wave_plays_through_the_state_machine_with_its_events_in_order_while_the_buttons_act()
    {
        var (code, output, errors) = AppProcess.Run(["--headless", "--data", _data, "--set", "anim=wave,fx,buff,low", "--set", "anim_quit=wave:1.30"], timeoutSeconds: 60);

        // True with a message, rather than Equal, puts the app's whole output into the failure
        // report.
        Assert.True(code == 0, output + errors);
        var lines = output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("anim_demo:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            ["anim_demo: the mannequin plays idle and wave from bundle hero", "anim_demo: event wave:0.30", "anim_demo: event wave:0.80", "anim_demo: event wave:1.30", "anim_demo: quitting after wave:1.30"],
            lines);
        // Leaving out the first letter catches both "Error" and "error" under an ordinal
        // comparison.
        Assert.DoesNotContain("rror", output, StringComparison.Ordinal);
    }
}
