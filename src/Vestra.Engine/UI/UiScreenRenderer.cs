/*
 * Each GUI pass rebuilds the UI picture from the scene, and this class keeps no layout between
 * passes. OnGui collects and sorts the canvases, then DrawObject walks each tree depth first,
 * handing every object's finished rectangle down as its children's parent rectangle. DrawGraphic
 * flips that rectangle into screen coordinates and picks the drawing call by the graphic's type.
 * Only the text drawer, the textures and the names already warned about outlive a pass, until
 * OnDestroyed releases the first two.
 */
using System.Numerics;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Text;

namespace Vestra.Engine.UI;

/// <summary>
/// Draws every active canvas over the game screen in the GUI pass, lowest sorting order first, each
/// canvas's objects in hierarchy order (a child over its parent). A canvas covers the whole game
/// screen; rect transforms place their objects inside their parent's rectangle, and an object's local
/// scale scales its rectangle about its pivot. Images without a known texture draw as their colour.
/// </summary>
public sealed class UiScreenRenderer : Component
{
    private readonly List<Canvas> _canvases = [];
    /// <summary>
    /// Names already warned about. Nothing empties it, so a name that goes missing again later is
    /// not logged twice.
    /// </summary>
    private readonly HashSet<string> _missingTextures = new(StringComparer.Ordinal);
    private ScreenText? _text;

    public UiTextures Textures { get; } = new();

    protected internal override void OnGui()
    {
        var renderer = Runtime.Renderer;
        var screen = renderer.Screen;
        _text ??= new ScreenText(screen);

        _canvases.Clear();
        SceneObject.Scene.FindComponents(_canvases);
        // Insertion sort in place; the strict comparison keeps canvases of equal order as they
        // were found, which List.Sort does not promise. Orders 5a, 0, 5b, 3 become 0, 3, 5a, 5b.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }

        var screenRect = new UIRect(0f, 0f, screen.Width, screen.Height);
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                DrawObject(canvas.SceneObject, screenRect, screen);
            }
        }

        // Dropping the references keeps this list from holding destroyed canvases in memory until
        // the next pass.
        _canvases.Clear();
    }

    protected internal override void OnDestroyed()
    {
        // Still null if no GUI pass ever ran.
        _text?.Dispose();
        _text = null;
        Textures.Dispose();
    }

    private void DrawObject(SceneObject obj, UIRect parentRect, ScreenCanvas screen)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // Without a RectTransform the object takes its parent's rectangle unchanged, and its local
        // scale is not applied.
        var rect = parentRect;
        var transform = obj.GetComponent<RectTransform>();
        if (transform is not null)
        {
            rect = transform.GetRect(parentRect);
            var scale = obj.LocalScale;
            if (scale.X != 1f || scale.Y != 1f)
            {
                var pivot = new Vector2(rect.X + (rect.Width * transform.Pivot.X), rect.Y + (rect.Height * transform.Pivot.Y));
                // With X 100, width 200, pivot 0.5 and scale 2, the pivot lies at 200, so X
                // becomes 200 + (100 - 200) * 2 = 0 and the width 400: the centre stays at 200.
                // Children get this rectangle, not the scale factor.
                rect = new UIRect(pivot.X + ((rect.X - pivot.X) * scale.X), pivot.Y + ((rect.Y - pivot.Y) * scale.Y), rect.Width * scale.X, rect.Height * scale.Y);
            }
        }

        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
            {
                DrawGraphic(graphic, rect, screen);
            }
        }

        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawObject(children[i], rect, screen);
        }
    }

    private void DrawGraphic(Graphic graphic, UIRect rect, ScreenCanvas screen)
    {
        var color = graphic.GetDrawColor();

        // A label's mesh effects may give it colours of their own, its alpha included.
        if (color.A <= 0f && graphic is not TextLabel)
        {
            return;
        }

        // UI rectangles have y up from the bottom of the screen; the screen canvas has y down from the top.
        float left = rect.X;
        // On a screen 1080 high, a rectangle with Y 100 and height 50 has YMax 150, so its top is
        // 930.
        float top = screen.Height - rect.YMax;
        switch (graphic)
        {
            case TextLabel label:
                var (alignment, vertical) = Split(label.Alignment);
                // OnGui creates _text before any object is drawn, hence the null-forgiving
                // operator.
                _text!.DrawLabel(label, left, top, rect.Width, rect.Height, CanvasGroup.GetEffectiveAlpha(label.SceneObject), alignment, vertical);
                break;
            // This guarded case must stay ahead of the plain RawImage one: a non-zero handle wins
            // over both Texture and TexturePath.
            case RawImage raw when raw.TextureHandle != 0:
                var uv = raw.UVRect;
                screen.DrawTexture(raw.TextureHandle, left, top, rect.Width, rect.Height, new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.YMax), color);
                break;
            case RawImage raw:
                DrawTextured(raw.Texture ?? Lookup(raw.TexturePath), left, top, rect, color, screen);
                break;
            case Image image:
                DrawTextured(Lookup(image.TexturePath), left, top, rect, color, screen);
                break;
        }
    }

    private static void DrawTextured(Texture? texture, float left, float top, UIRect rect, Color color, ScreenCanvas screen)
    {
        if (texture is null)
        {
            screen.FillRectangle(left, top, rect.Width, rect.Height, color);
        }
        else
        {
            screen.DrawTexture(texture, left, top, rect.Width, rect.Height, color);
        }
    }

    private Texture? Lookup(string? name)
    {
        // No name means a plain coloured rectangle was asked for, so nothing is logged.
        if (name is null)
        {
            return null;
        }

        var texture = Textures.Find(name);
        // Add returns true only the first time, which limits the warning to one per name instead
        // of one per frame.
        if (texture is null && _missingTextures.Add(name))
        {
            Log.Warning($"UI image '{name}' names no registered texture; it is drawn as its colour.");
        }

        return texture;
    }

    /// <summary>
    /// The vertical part is 0 for upper, 0.5 for middle and 1 for lower; the last arm takes
    /// LowerRight and any undefined value.
    /// </summary>
    private static (TextAlignment Horizontal, float Vertical) Split(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (TextAlignment.Left, 0f),
        TextAnchor.UpperCenter => (TextAlignment.Center, 0f),
        TextAnchor.UpperRight => (TextAlignment.Right, 0f),
        TextAnchor.MiddleLeft => (TextAlignment.Left, 0.5f),
        TextAnchor.MiddleCenter => (TextAlignment.Center, 0.5f),
        TextAnchor.MiddleRight => (TextAlignment.Right, 0.5f),
        TextAnchor.LowerLeft => (TextAlignment.Left, 1f),
        TextAnchor.LowerCenter => (TextAlignment.Center, 1f),
        _ => (TextAlignment.Right, 1f),
    };
}
