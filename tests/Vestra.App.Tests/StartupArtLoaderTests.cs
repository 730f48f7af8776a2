/*
 * Runs the engine in-process for four frames and records the sizes of the start-up logo and login
 * background after each one. StartupArtLoader works on the texture table of the UiScreenRenderer
 * it sits beside, so the test sees its progress by looking the names up there.
 */
using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.UI;

namespace Vestra.App.Tests;

/// <summary>The start-up art is drawn behind the first frame, and reaches its names at a frame a headless run repeats.</summary>
public sealed class StartupArtLoaderTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("vestra-art-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_first_frame_shows_clear_pixels_and_the_drawn_art_takes_their_names_two_frames_later_headless()
    {
        // The exact frame numbers expected below rest on AwaitBackgroundWork.
        using var runtime = new EngineRuntime(new EngineOptions { DataFolder = _data, ScreenWidth = 800, ScreenHeight = 450, AwaitBackgroundWork = true });
        var ui = new SceneObject("UiScreenRenderer").AddComponent<UiScreenRenderer>();
        ui.SceneObject.AddComponent(new StartupArtLoader(ui.Textures, 800, 450));
        var sizes = new List<(int, int, int, int)>();
        for (int frame = 1; frame <= 4; frame++)
        {
            runtime.RunFrame();
            // Looked up anew after each frame, because another texture may have taken the name
            // since.
            var logo = (Texture2D)ui.Textures.Find(StartupArt.LogoName)!;
            var background = (Texture2D)ui.Textures.Find(StartupArt.LoginBackgroundName)!;
            sizes.Add((logo.Width, logo.Height, background.Width, background.Height));
        }

        // Frames 1 and 2 show 1x1 placeholders and frames 3 and 4 the art. The background takes
        // the 800x450 screen size, the logo its own constants.
        Assert.Equal(
            [(1, 1, 1, 1), (1, 1, 1, 1), (StartupArt.LogoWidth, StartupArt.LogoHeight, 800, 450), (StartupArt.LogoWidth, StartupArt.LogoHeight, 800, 450)],
            sizes);
        var drawn = (Texture2D)ui.Textures.Find(StartupArt.LogoName)!;
        // The right size alone would also fit a blank texture, so at least one byte must be
        // non-zero.
        Assert.Contains(drawn.Pixels.ToArray(), b => b != 0);
    }
}
