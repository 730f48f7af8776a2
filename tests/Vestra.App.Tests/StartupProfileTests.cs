namespace Vestra.App.Tests;

public sealed class StartupProfileTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vestra-profile-tests-" + Guid.NewGuid().ToString("N"));

    private string Record => Path.Combine(_data, "start-headless.jitprofile");

    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    // The record is only a head start: whatever is in the file the runtime finds, the start runs as without it.
    [Theory]
    [InlineData("none")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("truncated")]
    public void A_start_leaves_a_record_for_the_next_and_runs_the_same_whatever_record_it_finds(string found)
    {
        var (first, firstOutput, _) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--frames", "10", "--data", _data]);
        Assert.Equal(0, first);
        Assert.True(new FileInfo(Record).Length > 0);
        var record = File.ReadAllBytes(Record);
        switch (found)
        {
            case "none":
                File.Delete(Record);
                break;
            case "garbage":
                File.WriteAllBytes(Record, Enumerable.Range(0, record.Length).Select(i => (byte)(i * 131)).ToArray());
                break;
            case "empty":
                File.WriteAllBytes(Record, []);
                break;
            case "truncated":
                File.WriteAllBytes(Record, record[..(record.Length / 2)]);
                break;
        }

        var (second, secondOutput, errors) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--frames", "10", "--data", _data]);

        Assert.Equal(0, second);
        Assert.Equal("", errors);
        Assert.Equal(StartAndStopOf(firstOutput), StartAndStopOf(secondOutput));
        Assert.True(new FileInfo(Record).Length > 0);
    }

    // A run ended by force (a crash, a kill) after its game started still leaves the record of its start.
    [Fact]
    public void The_record_is_written_once_the_game_has_started_not_only_at_the_end()
    {
        using var app = new RunningApp(["--headless", "--skip-logo", "--verbose", "--data", _data]);
        app.WaitFor("Lua attach", TimeSpan.FromSeconds(30));

        var bound = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!(File.Exists(Record) && new FileInfo(Record).Length > 0) && DateTime.UtcNow < bound)
        {
            Thread.Sleep(20);
        }

        Assert.True(File.Exists(Record) && new FileInfo(Record).Length > 0, "no record while the game runs; the app printed:\n" + app.Output);
    }

    // How the run began and ended; the lines between carry times that vary from run to run.
    private static string[] StartAndStopOf(string output) =>
        output.Split('\n').Where(l => l.Contains("Vestra stopping", StringComparison.Ordinal) || l.Contains("Vestra starting", StringComparison.Ordinal)).ToArray();
}
