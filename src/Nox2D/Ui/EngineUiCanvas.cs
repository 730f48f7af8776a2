using System.Numerics;
using Vestra.Engine.Bundles;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Text;
using Vestra.Engine.UI;

namespace Nox2D.Ui;

/// <summary>
/// Replays the 2D interface into the engine's screen canvas: rectangles as filled quads, images as
/// textures decoded from the game folder's files on first use (kept on the image) or as the host's
/// textures by their handles, text through the engine's glyph atlas, model views as quads of their
/// textures' native handles.
/// </summary>
public sealed class EngineUiCanvas : IUiCanvas, IDisposable
{
    private readonly ScreenCanvas _screen;
    private readonly ScreenText _text;
    private readonly List<Texture2D> _textures = [];

    public EngineUiCanvas(ScreenCanvas screen)
    {
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
        _text = new ScreenText(screen);
    }

    /// <summary>The text drawing behind <see cref="DrawText"/>.</summary>
    internal ScreenText Text => _text;

    public void FillRect(UiRect rect, Color color) => _screen.FillRectangle(rect.X, rect.Y, rect.Width, rect.Height, color);

    public void DrawImage(UiImage image, UiRect rect, Color tint)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.TextureHandle != 0)
        {
            DrawNativeTexture(image.TextureHandle, rect, tint);
            return;
        }

        image.BackendHandle ??= Load(image.Path);
        if (image.BackendHandle is Texture2D texture)
        {
            _screen.DrawTexture(texture, rect.X, rect.Y, rect.Width, rect.Height, tint);
        }
        else
        {
            _screen.FillRectangle(rect.X, rect.Y, rect.Width, rect.Height, tint * new Color(0.5f, 0.5f, 0.5f, 1f));
        }
    }

    public void DrawText(object owner, ReadOnlySpan<char> text, UiRect box, float fontSize, Color color, UiTextAlign align)
    {
        var alignment = align switch
        {
            UiTextAlign.Center => TextAlignment.Center,
            UiTextAlign.Right => TextAlignment.Right,
            _ => TextAlignment.Left,
        };

        _text.Draw(owner, text, box.X, box.Y, box.Width, box.Height, (int)MathF.Round(fontSize), color, alignment, box.Height > 0 ? 0.5f : 0f);
    }

    /// <summary>The whole texture over the rectangle, image row 0 at the top (as for any texture).</summary>
    public void DrawNativeTexture(nint textureHandle, UiRect rect, Color tint) =>
        _screen.DrawTexture(textureHandle, rect.X, rect.Y, rect.Width, rect.Height, Vector2.Zero, Vector2.One, tint);

    public void Dispose()
    {
        _text.Dispose();
        foreach (var t in _textures)
        {
            t.Dispose();
        }

        _textures.Clear();
    }

    /// <summary>The decoded image, or a marker that it could not be read (so it is not tried every frame).</summary>
    private object Load(string path)
    {
        try
        {
            var texture = TextureAssetDecoder.DecodeTexture(Path.GetFileName(path), File.ReadAllBytes(path));
            _textures.Add(texture);
            return texture;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Nox2D: cannot load image {LogText.Quote(path)}: {ex.Message}");
            return false;
        }
    }
}
