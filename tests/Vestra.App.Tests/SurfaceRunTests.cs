namespace Vestra.App.Tests;

/// <summary>The sample game's surface stage, headless: its pieces are placed, the lawn replaced by given matrices, the flip-book takes its frames from a bundle's sprite atlas, and nothing fails.</summary>
public sealed class SurfaceRunTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vestra-surfaces-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_stones_and_grass_are_placed_and_the_lawn_sways_without_an_error()
    {
        // Five seconds at 30 frames per second: the lawn is replaced twice, with the frame-rate display on.
        var (code, output, errors) = AppProcess.Run(
            ["--headless", "--skip-logo", "--frames", "100000", "--data", _data, "--set", "scene=surfaces", "--set", "fps=1", "--set", "quit_after=150"]);

        Assert.True(code == 0, output + errors);
        Assert.Contains("surface_demo: instanced surfaces supported", output);
        Assert.Contains("surface_demo: 36 stones and 162 grass tiles placed", output);
        Assert.Contains("surface_demo: the flip-book shows the 8 frames of star.atlas", output);
        Assert.Contains("surface_demo: quitting after 150 updates", output);
        Assert.DoesNotContain("[error]", output + errors);
    }
}
