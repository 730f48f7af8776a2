using Vestra.Engine.Logging;
using Vestra.Engine.Scene;
using Vestra.Engine.UI;

namespace Vestra.Host.Effects;

/// <summary>
/// A mesh effect on a text label that moves the k-th character of every line right by k times
/// <see cref="_textSpacing"/>, whatever the label's alignment; each line's first character stays.
/// Characters are counted as the label's text has them (markup included), each line feed but the last
/// line's with a quad of its own.
/// </summary>
public sealed class TextSpacing : Component, IMeshModifier
{
    /// <summary>Extra gap in the label's local units before each character of a line after its first.</summary>
    public float _textSpacing = 1f;

    private readonly List<UIVertex> _stream = [];

    /// <summary>Changes the gap and has the label's mesh rebuilt.</summary>
    public float Spacing
    {
        get => _textSpacing;
        set
        {
            _textSpacing = value;
            GetComponent<Graphic>()?.SetMeshDirty();
        }
    }

    public void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        var text = GetComponent<TextLabel>();
        if (text is null)
        {
            Log.Error("Missing Text component");
            return;
        }

        vh.GetTriangleStream(_stream);
        var lines = text.Text.Split('\n');
        var built = new Line[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            int start = i == 0 ? 0 : built[i - 1].EndVertexIndex + 1;
            bool last = i == lines.Length - 1 && lines.Length > 1;
            built[i] = new Line(start, lines[i].Length + (last ? 0 : 1));
        }

        int count = _stream.Count;
        foreach (var line in built)
        {
            for (int j = line.StartVertexIndex + 6; j <= line.EndVertexIndex; j++)
            {
                if (j < 0 || j >= count)
                {
                    continue;
                }

                int k = (j - line.StartVertexIndex) / 6;
                var vertex = _stream[j];
                vertex.Position = vertex.Position with { X = vertex.Position.X + (_textSpacing * k) };
                _stream[j] = vertex;
                int corner = j % 6;
                if (corner <= 2)
                {
                    vh.SetVertex((j / 6 * 4) + corner, vertex);
                }
                else if (corner == 4)
                {
                    vh.SetVertex((j / 6 * 4) + 3, vertex);
                }
            }
        }
    }

    protected override void OnEnabled() => GetComponent<Graphic>()?.SetMeshDirty();

    protected override void OnDisabled() => GetComponent<Graphic>()?.SetMeshDirty();
}
