using System.Numerics;
using Vestra.Engine.Rendering;
using Vestra.Engine.UI;

namespace Vestra.Engine.Sprites;

/// <summary>
/// A region of a texture with a pivot: what a <see cref="SpriteRenderer"/> shows. The region is in texture
/// pixels from the texture's bottom-left corner; the pivot is the point of the region (0 to 1 across it)
/// that lies at the renderer's origin; <see cref="PixelsPerUnit"/> texture pixels make one scene unit.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture2D texture, UIRect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0f || rect.Height <= 0f || rect.X < 0f || rect.Y < 0f || rect.XMax > texture.Width || rect.YMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"Sprite '{name}' must lie inside its {texture.Width}x{texture.Height} texture and not be empty.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    public UIRect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The region's size in scene units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The whole of a texture as one sprite, pivot in the centre.</summary>
    public static Sprite FromTexture(Texture2D texture, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture.Name, texture, new UIRect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    public override string ToString() => $"Sprite '{Name}'";
}
