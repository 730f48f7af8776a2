using System.Numerics;
using Vestra.Engine.Rendering;
using Vestra.Tools.Meshes;

namespace Vestra.Tools.Characters;

/// <summary>
/// The levels of detail the baker gives a character's meshes: a quarter and an eighth of each mesh's
/// triangles, drawn once the whole character is below <see cref="Levels"/>' fraction of the view's height.
/// A mesh's own bounds pick its level on screen, so each mesh's fractions are the character's scaled by
/// how big the mesh is beside the character: all its parts switch at the same size. A level that would
/// keep most of the triangles of the one before it is left out (a mesh of seams that meet everywhere,
/// such as a box with hard edges, has nothing to give).
/// </summary>
internal static class CharacterLevels
{
    /// <summary>Per level, the divisor of the full mesh's triangles and the character's height on screen below which it is drawn.</summary>
    public static readonly (int Divisor, float ScreenHeight)[] Levels = [(4, 0.2f), (8, 0.035f)];

    // A level must drop at least this share of the triangles of the one before it to be kept.
    private const float LeastGain = 0.2f;

    public static void Add(ImportedCharacter model, TextWriter progress)
    {
        float characterSize = 0f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in model.Parts)
        {
            var bounds = part.Mesh.GetBounds();
            min = Vector3.Min(min, bounds.Min);
            max = Vector3.Max(max, bounds.Max);
        }

        if (model.Parts.Length > 0)
        {
            characterSize = LargestSide(min, max);
        }

        foreach (var part in model.Parts)
        {
            Add(part.Name, part.Mesh, 1f, characterSize, progress);
        }

        foreach (var attachment in model.Attachments)
        {
            AddToNode(attachment.Root, 1f, characterSize, progress);
        }
    }

    private static void AddToNode(ImportedNode node, float scale, float characterSize, TextWriter progress)
    {
        scale *= MathF.Max(MathF.Abs(node.Scale.X), MathF.Max(MathF.Abs(node.Scale.Y), MathF.Abs(node.Scale.Z)));
        if (node.Mesh is { } mesh)
        {
            Add(node.Name, mesh, scale, characterSize, progress);
        }

        foreach (var child in node.Children)
        {
            AddToNode(child, scale, characterSize, progress);
        }
    }

    private static void Add(string name, Mesh mesh, float scale, float characterSize, TextWriter progress)
    {
        var (min, max) = mesh.GetBounds();
        float share = characterSize > 0f ? LargestSide(min, max) * scale / characterSize : 1f;
        var simplifier = new MeshSimplifier(mesh);
        int full = simplifier.TriangleCount;
        int previous = full;
        var levels = new List<MeshLevelOfDetail>();
        foreach (var (divisor, screenHeight) in Levels)
        {
            float height = screenHeight * share;
            if (!(height > 0f && height < 1f) || (levels.Count > 0 && !(height < levels[^1].ScreenHeight)))
            {
                continue;
            }

            simplifier.SimplifyTo(full / divisor);
            if (simplifier.TriangleCount == 0 || simplifier.TriangleCount > previous * (1f - LeastGain))
            {
                break;
            }

            previous = simplifier.TriangleCount;
            levels.Add(simplifier.ToLevel(height));
        }

        mesh.SetLevelsOfDetail(levels);
        progress.WriteLine($"levels of detail of '{name}': {full} triangles{string.Concat(levels.Select(l => $", {l.TriangleCount} below {l.ScreenHeight:0.###} of the view"))}");
    }

    private static float LargestSide(Vector3 min, Vector3 max)
    {
        var size = max - min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }
}
