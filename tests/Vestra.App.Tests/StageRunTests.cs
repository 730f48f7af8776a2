namespace Vestra.App.Tests;

/// <summary>The sample game's 3D stage, headless: its baked pieces come out of the bundle "stage" and are placed and cut out through the lightmap operations.</summary>
public sealed class StageRunTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vestra-stage-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_pieces_are_placed_from_their_bundle_and_one_is_cut_out_leaving_the_other()
    {
        // The frame count only bounds the run: the game ends itself once its bundle has opened.
        var (code, output, errors) = AppProcess.Run(
            ["--headless", "--skip-logo", "--frames", "100000", "--data", _data, "--set", "scene=stage", "--set", "pieces=1", "--set", "quit_when_placed=1"]);

        Assert.True(code == 0, output + errors);
        Assert.Contains("stage_demo: placed the arch at 0 and the steps at 1, 2 lightmaps", output);
        Assert.Contains("stage_demo: removed the arch, the steps start at 0, 1 lightmap", output);
        Assert.DoesNotContain("[error]", output + errors);
    }
}
