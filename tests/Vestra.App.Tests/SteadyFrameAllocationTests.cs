using System.Globalization;
using System.Text.RegularExpressions;

namespace Vestra.App.Tests;

/// <summary>
/// The sample game's three scenes, once started, allocate nothing frame after frame: the app's own count
/// of the main thread's bytes over the second half of a run, in a window (where the GL back end draws)
/// and headless (where the same game, UI and text paths run over the recording device).
/// </summary>
public sealed partial class SteadyFrameAllocationTests : IDisposable
{
    private const int Frames = 600;

    private readonly string _data = Directory.CreateTempSubdirectory("vestra-steady-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    // The lines that say each scene's background work (bundles, the character, the stage's pieces) is in.
    public static TheoryData<string, string[]> Scenes() => new()
    {
        { "title", ["bundle_demo: showing the emblem", "anim_demo: the mannequin plays idle and wave", "character_demo: showing hero"] },
        { "stage", ["stage_demo: the stage's pieces are ready", "character_demo: showing hero on the stage"] },
        { "surfaces", ["surface_demo: the flip-book shows the 8 frames"] },
    };

    [AppWindowTheory]
    [MemberData(nameof(Scenes))]
    public void A_scene_in_a_window_allocates_nothing_per_frame_once_started(string scene, string[] ready)
    {
        var log = Path.Combine(_data, scene + "-window.log");
        var (code, output) = AppWindowRun.Run(Arguments(scene, log));

        AssertNothingAllocated(code, output, log, ready);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_scene_run_headless_allocates_nothing_per_frame_once_started(string scene, string[] ready)
    {
        var log = Path.Combine(_data, scene + "-headless.log");
        var (code, output, errors) = AppProcess.Run(["--headless", "--fast", .. Arguments(scene, log)]);

        AssertNothingAllocated(code, output + errors, log, ready);
    }

    private string[] Arguments(string scene, string log) =>
        ["--skip-logo", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--report-allocations", "--set", "scene=" + scene, "--data", Path.Combine(_data, "data-" + scene), "--log", log];

    private static void AssertNothingAllocated(int code, string output, string logPath, string[] ready)
    {
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var log = new FrameLog(logPath);
        foreach (var line in ready)
        {
            // Work still arriving in the measured half would be counted; here it would say why.
            Assert.True(log.First(line) <= Frames / 2, $"'{line}' came only in frame {log.First(line)}, inside the measured frames");
        }

        var report = log.Lines.Select(l => ReportPattern().Match(l.Text)).Single(m => m.Success);
        Assert.Equal(((Frames / 2) + 1).ToString(CultureInfo.InvariantCulture), report.Groups[1].Value);

        // The line names the first frames that allocated, and the log has what happened in them.
        Assert.True(report.Groups[2].Value == "0", report.Value);
    }

    [GeneratedRegex(@"^Frames (\d+) to \d+ allocated (\d+) B on the main thread.*$")]
    private static partial Regex ReportPattern();
}
