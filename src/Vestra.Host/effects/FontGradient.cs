using Vestra.Engine.Mathematics;
using Vestra.Engine.Scene;
using Vestra.Engine.UI;

namespace Vestra.Host.Effects;

/// <summary>
/// A mesh effect that colours a label with a vertical gradient from <see cref="bottomColor"/> at its
/// lowest vertex to <see cref="topColor"/> at its highest, one range for all its lines. The vertices'
/// own colours (the label's colour and alpha) are replaced, alpha included.
/// </summary>
public sealed class FontGradient : Component, IMeshModifier
{
    public Color32 topColor = new(255, 255, 255, 255);

    public Color32 bottomColor = new(0, 0, 0, 255);

    /// <summary>Kept with the effect; the gradient replaces the alpha whatever it says.</summary>
    public bool useGraphicAlpha = true;

    private readonly List<UIVertex> _vertices = [];

    /// <summary>Sets both colours and has the label's mesh rebuilt.</summary>
    public void SetColors(Color32 top, Color32 bottom)
    {
        topColor = top;
        bottomColor = bottom;
        GetComponent<Graphic>()?.SetMeshDirty();
    }

    public void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        _vertices.Clear();
        int count = vh.CurrentVertCount;
        for (int i = 0; i < count; i++)
        {
            _vertices.Add(vh.GetVertex(i));
        }

        float top = _vertices[0].Position.Y;
        float bottom = top;
        for (int i = 1; i < count; i++)
        {
            float y = _vertices[i].Position.Y;
            if (y > top)
            {
                top = y;
            }
            else if (y < bottom)
            {
                bottom = y;
            }
        }

        float height = top - bottom;
        for (int i = 0; i < count; i++)
        {
            var vertex = _vertices[i];

            // A label of one height has no range to spread over: it takes the top colour.
            float t = height > 0f ? Math.Clamp((vertex.Position.Y - bottom) / height, 0f, 1f) : 1f;
            vertex.Color = Lerp(bottomColor, topColor, t);
            vh.SetVertex(i, vertex);
        }
    }

    protected override void OnEnabled() => GetComponent<Graphic>()?.SetMeshDirty();

    protected override void OnDisabled() => GetComponent<Graphic>()?.SetMeshDirty();

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + ((b.R - a.R) * t)),
        (byte)(a.G + ((b.G - a.G) * t)),
        (byte)(a.B + ((b.B - a.B) * t)),
        (byte)(a.A + ((b.A - a.A) * t)));
}
