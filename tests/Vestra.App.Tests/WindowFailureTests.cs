namespace Vestra.App.Tests;

/// <summary>A window run that cannot do what it was asked ends with one line and its exit code, never a crash.</summary>
[Collection(AppWindowCollection.Name)]
public sealed class WindowFailureTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("vestra-window-fail-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data => Path.Combine(_root, "data");

    [AppWindowTheory]
    [InlineData("a file where the folder should be")]
    [InlineData("a folder nobody may write")]
    public void A_screenshot_that_cannot_be_written_ends_with_one_line_and_exit_4(string where)
    {
        var blocker = Path.Combine(_root, "blocker");
        File.WriteAllText(blocker, "");
        string path = where.StartsWith("a file", StringComparison.Ordinal) ? Path.Combine(blocker, "shot.png") : "/proc/vestra-shot.png";

        var (code, output, errors) = AppWindowRun.RunOnce(["--frames", "3", "--data", Data, "--screenshot", path], new Dictionary<string, string?>());

        Assert.True(code == 4, $"exit code {code}\n{output}\n{errors}");
        var line = Assert.Single(Lines(errors));
        Assert.Contains("Cannot write the screenshot " + path, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        Assert.Contains("exit code 4", output, StringComparison.Ordinal);
    }

    // Mesa made to offer an older GL than 3.3: the display answers and has GLX, but the window library
    // cannot make its context, which used to end the process with a segfault.
    [AppWindowTheory]
    [InlineData("2.1")]
    [InlineData("3.1")]
    [InlineData("3.2")]
    public void A_display_without_a_GL_3_3_context_ends_with_one_line_and_exit_3(string glVersion)
    {
        var (code, output, errors) = AppWindowRun.RunOnce(["--frames", "3", "--data", Data], new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = glVersion });

        Assert.True(code == 3, $"exit code {code}\n{output}\n{errors}");
        var line = Assert.Single(Lines(errors), l => l.StartsWith("vestra: ", StringComparison.Ordinal));
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    // The GL driver may say why it failed on lines of its own ("libGL error: …"); the app adds just one.
    private static string[] Lines(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("libGL error:", StringComparison.Ordinal))
            .ToArray();
}
