using System.Numerics;
using Vestra.Engine.Scene;

namespace Vestra.Engine.UI;

/// <summary>
/// Places a UI object inside its parent's rectangle: anchors (fractions of the parent's rectangle), a
/// pivot (a fraction of its own), the pivot's offset from the anchors and a size added to the anchors'
/// span. Coordinates are UI units with y up; scale and rotation are the scene object's own.
/// </summary>
public sealed class RectTransform : Component
{
    private static readonly Vector2 s_half = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get; set; } = s_half;

    public Vector2 AnchorMax { get; set; } = s_half;

    /// <summary>The pivot, as a fraction of the own rectangle ((0, 0) bottom left, (1, 1) top right).</summary>
    public Vector2 Pivot { get; set; } = s_half;

    /// <summary>The pivot's position relative to the anchor point (the pivot-weighted point between the anchors).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span; with both anchors at one point it is the size itself.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets the size for anchors at one point (the usual case).</summary>
    public void SetSize(float width, float height) => SizeDelta = new Vector2(width, height);

    /// <summary>This rectangle in the coordinates of <paramref name="parentRect"/>'s space.</summary>
    public UIRect GetRect(UIRect parentRect)
    {
        var origin = new Vector2(parentRect.X, parentRect.Y);
        var parentSize = new Vector2(parentRect.Width, parentRect.Height);
        var min = origin + (parentSize * AnchorMin);
        var max = origin + (parentSize * AnchorMax);
        var size = max - min + SizeDelta;
        var pivotPoint = Vector2.Lerp(min, max, Pivot) + AnchoredPosition;
        var corner = pivotPoint - (size * Pivot);
        return new UIRect(corner.X, corner.Y, size.X, size.Y);
    }

    /// <summary>The rect transform of <paramref name="obj"/>, or null.</summary>
    public static RectTransform? Of(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<RectTransform>();
    }
}
