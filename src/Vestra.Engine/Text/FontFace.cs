namespace Vestra.Engine.Text;

/// <summary>
/// One face of a font file. CJK fonts ship as .ttc collections, so the face index matters as much
/// as the path.
/// </summary>
/// <param name="Path">The font file.</param>
/// <param name="FaceIndex">The face inside a collection; 0 for a plain .ttf or .otf.</param>
/// <param name="Families">The family names fontconfig reported (first is the main one); empty when unknown.</param>
public sealed record FontFace(string Path, int FaceIndex, IReadOnlyList<string> Families)
{
    public FontFace(string path, int faceIndex = 0)
        : this(path, faceIndex, [])
    {
    }

    /// <summary>The main family name, or null when unknown.</summary>
    public string? Family => Families is { Count: > 0 } families ? families[0] : null;

    public override string ToString() => Family is null ? $"{Path} (face {FaceIndex})" : $"{Path} (face {FaceIndex}, {Family})";
}
