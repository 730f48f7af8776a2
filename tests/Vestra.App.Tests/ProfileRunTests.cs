/*
 * Runs the sample game with --profile and reads the JSON file it leaves, checking that its parts
 * agree with each other and with the game's Lua sources. A second test gives a path in a folder
 * that does not exist and expects the run to fail with the reason.
 */
using System.Text.Json;

namespace Vestra.App.Tests;

/// <summary>--profile on the sample game, headless: the file a run leaves behind and what it names.</summary>
public sealed class ProfileRunTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vestra-profile-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The constructor only picks a name and does not create the folder, so it may be missing here.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    // The run ends by its frames, or by the game quitting before them.
    [Theory]
    [InlineData("--frames", "120")]
    [InlineData("--set", "quit_after=40")]
    public void The_profile_of_the_sample_game_parses_and_names_its_functions_at_their_definitions(string option, string value)
    {
        string file = Path.Combine(_data, "out", "sample.speedscope.json");
        // The folder has to exist before the run, as a profile path in a missing folder fails it.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);

        var (code, output, errors) = AppProcess.Run(["--headless", "--fast", "--skip-logo", option, value, "--data", _data, "--profile", file]);

        Assert.True(code == 0, output + errors);
        Assert.Contains("Profile written: " + file, output, StringComparison.Ordinal);
        Assert.False(File.Exists(file + ".part"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var root = doc.RootElement;
        Assert.Equal("https://www.speedscope.app/file-format-schema.json", root.GetProperty("$schema").GetString());
        var frames = root.GetProperty("shared").GetProperty("frames").EnumerateArray()
            .Select(f => (Name: f.GetProperty("name").GetString()!, File: f.GetProperty("file").GetString()!, Line: f.GetProperty("line").GetInt32()))
            .ToList();
        var profile = root.GetProperty("profiles")[0];
        var samples = profile.GetProperty("samples").EnumerateArray().ToList();
        Assert.Equal(samples.Count, profile.GetProperty("weights").GetArrayLength());
        // A sample is a list of indices into the shared frames, so with 10 frames each index must
        // lie between 0 and 9.
        Assert.All(samples, s => Assert.All(s.EnumerateArray(), i => Assert.InRange(i.GetInt32(), 0, frames.Count - 1)));

        // Every function of the game's own files sits where its file defines a function.
        string game = Path.Combine(_data, "game");
        // A frame counts as the game's own when its file exists in the game folder under the run's
        // data folder.
        var own = frames.Where(f => File.Exists(Path.Combine(game, f.File))).ToList();
        Assert.True(own.Select(f => f.File).Distinct().Count() >= 4, string.Join("\n", frames));
        foreach (var f in own.Where(f => f.Line > 0))
        {
            string line = File.ReadLines(Path.Combine(game, f.File)).ElementAt(f.Line - 1);
            Assert.True(line.Contains("function", StringComparison.Ordinal), $"{f.Name}: line {f.Line} of {f.File} is '{line}'");
            Assert.EndsWith($"({f.File}:{f.Line})", f.Name, StringComparison.Ordinal);
        }

        Assert.Contains(own, f => f.Name.StartsWith("read_tint (engine_demo.lua:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_profile_that_cannot_be_written_fails_the_run_with_the_reason()
    {
        string file = Path.Combine(_data, "no-such-folder", "p.json");

        var (code, output, errors) = AppProcess.Run(["--headless", "--fast", "--skip-logo", "--frames", "5", "--data", _data, "--profile", file]);

        // Losing the requested profile makes the exit code 1, even though the game itself was only
        // asked for 5 frames.
        Assert.Equal(1, code);
        Assert.Contains("Cannot write the profile " + file, output + errors, StringComparison.Ordinal);
    }
}
