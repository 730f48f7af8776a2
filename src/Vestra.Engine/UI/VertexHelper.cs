namespace Vestra.Engine.UI;

/// <summary>
/// The editable mesh of one UI element: quads of 4 vertices (a text label has one per character, in
/// character order). It can also be read as a triangle stream of 6 vertices per quad (corners 0, 1, 2,
/// 2, 3, 0). Reused between rebuilds: <see cref="Clear"/> keeps its storage.
/// </summary>
public sealed class VertexHelper
{
    private static readonly int[] s_quadCorners = [0, 1, 2, 2, 3, 0];
    private readonly List<UIVertex> _vertices = [];

    public int CurrentVertCount => _vertices.Count;

    public int QuadCount => _vertices.Count / 4;

    public void Clear() => _vertices.Clear();

    public void AddVert(UIVertex vertex) => _vertices.Add(vertex);

    /// <summary>Adds one quad; corners in order bottom left, top left, top right, bottom right.</summary>
    public void AddQuad(UIVertex v0, UIVertex v1, UIVertex v2, UIVertex v3)
    {
        _vertices.Add(v0);
        _vertices.Add(v1);
        _vertices.Add(v2);
        _vertices.Add(v3);
    }

    public UIVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UIVertex vertex) => _vertices[index] = vertex;

    /// <summary>Fills <paramref name="stream"/> with the triangle stream of the quads (6 vertices each).</summary>
    public void GetTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        int quads = QuadCount;
        for (int q = 0; q < quads; q++)
        {
            foreach (int corner in s_quadCorners)
            {
                stream.Add(_vertices[(q * 4) + corner]);
            }
        }
    }
}
