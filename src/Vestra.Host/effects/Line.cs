namespace Vestra.Host.Effects;

/// <summary>One line of a label's text as a range of its triangle stream (6 vertices per character).</summary>
public sealed class Line
{
    private readonly int _startVertexIndex;
    private readonly int _endVertexIndex;
    private readonly int _vertexCount;

    public Line(int startVertexIndex, int length)
    {
        _startVertexIndex = startVertexIndex;
        _endVertexIndex = (length * 6) - 1 + startVertexIndex;
        _vertexCount = length * 6;
    }

    public int StartVertexIndex => _startVertexIndex;

    public int EndVertexIndex => _endVertexIndex;

    public int VertexCount => _vertexCount;
}
