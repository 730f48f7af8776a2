using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Tools.Characters;

/// <summary>
/// A skinned, animated model read from glTF, already in the engine's frame (left-handed: z mirrored):
/// its bones in parent-first order with their inverse bind matrices, its mesh parts (bone indices count
/// bones of <see cref="Bones"/>), and its clips, whose bone poses relative to the model's root are
/// sampled on demand.
/// </summary>
internal sealed class ImportedCharacter
{
    public required string SourceName { get; init; }

    /// <summary>The file it was read from, as messages name it (the source name when it came from no file).</summary>
    public string SourceFile { get => field ?? SourceName; init; }

    public required string[] Bones { get; init; }

    public required Matrix4x4[] InverseBindMatrices { get; init; }

    public required ImportedPart[] Parts { get; init; }

    public required ImportedClip[] Clips { get; init; }

    public required ImportedAttachment[] Attachments { get; init; }
}

/// <summary>One primitive of a skinned mesh with its material's base colour (and texture, when it has one).</summary>
internal sealed record ImportedPart(string Name, Mesh Mesh, Vector4 BaseColor, byte[]? Texture, string? TextureExtension);

/// <summary>A clip: its name, the times its keys span, and a sampler of every bone's pose at a time.</summary>
internal sealed record ImportedClip(string Name, float Start, float End, Action<float, Matrix4x4[]> SampleBonePoses)
{
    public float Duration => End - Start;
}

/// <summary>A rigid node tree hung below a bone (a hat, a sword, a tail of segments), in the engine's frame.</summary>
internal sealed record ImportedNode(
    string Name,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    Mesh? Mesh,
    Vector4 Color,
    SwingSettings? Swing,
    IReadOnlyList<ImportedNode> Children);

/// <summary>A node's swing-bone tuning, from the glTF node's extras ("vestraSwing": { "drag", "angelDrag" }).</summary>
internal sealed record SwingSettings(float Drag, float AngelDrag);

/// <summary>An attachment: the bone it hangs below and its node tree.</summary>
internal sealed record ImportedAttachment(string Bone, ImportedNode Root);
