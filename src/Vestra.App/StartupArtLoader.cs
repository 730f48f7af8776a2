using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Text;
using Vestra.Engine.UI;

namespace Vestra.App;

/// <summary>
/// Draws the logo and the login background behind the first frame: the font search, SkiaSharp's start
/// and the drawing run as background work begun in the first frame, and the textures take their names
/// once it is done (headless: at the next frame, as all background work). Until then each name shows a
/// clear pixel, so nothing flashes where the art is to be; the logo is hidden for its first 0.2 s anyway.
/// </summary>
internal sealed class StartupArtLoader : Component
{
    private readonly UiTextures _textures;
    private readonly int _screenWidth;
    private readonly int _screenHeight;
    private BackgroundWork? _work;
    private RgbaImage? _logo;
    private RgbaImage? _background;

    public StartupArtLoader(UiTextures textures, int screenWidth, int screenHeight)
    {
        _textures = textures;
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        textures.Register(StartupArt.LogoName, Clear(StartupArt.LogoName));
        textures.Register(StartupArt.LoginBackgroundName, Clear(StartupArt.LoginBackgroundName));
    }

    protected override void OnFrame()
    {
        // Begun in the second frame, once the first is on the screen: nothing of it runs before.
        if (_work is null)
        {
            _work = Runtime.Time.FrameCount < 2 ? null : BackgroundWork.Run("drawing the start-up art", () =>
            {
                _logo = StartupArt.DrawLogo(CjkFontLocator.Find());
                _background = StartupArt.DrawLoginBackground(_screenWidth, _screenHeight);
            });
            return;
        }

        if (!_work.IsDone)
        {
            return;
        }

        // Textures are made here, on the main thread, where every graphics resource is made.
        if (_logo is { } logo)
        {
            Replace(StartupArt.LogoName, new Texture2D(StartupArt.LogoName, logo.Width, logo.Height, logo.Pixels));
        }

        if (_background is { } background)
        {
            Replace(StartupArt.LoginBackgroundName, new Texture2D(StartupArt.LoginBackgroundName, background.Width, background.Height, background.Pixels));
        }

        _logo = _background = null;
        Enabled = false;
    }

    private static Texture2D Clear(string name) => new(name, 1, 1);

    private void Replace(string name, Texture2D texture)
    {
        var old = _textures.Find(name);
        _textures.Register(name, texture);
        old?.Dispose();
    }
}
