/*
 * Writes a small skinned arm with one animation clip to disk, as .gltf or .glb, and returns its
 * path for a test to bake. ArmVariation selects how the same arm is expressed, and ArmModel.Write
 * passes nodes, mesh, skin and clip to one GltfWriter in that order, because skin and channels
 * refer to nodes by the index AddNode returned. Joint positions, inverse bind matrices and
 * vertices are computed here separately, so a change to one must be carried through to the others.
 * An optional callback edits the JSON last, after the file is written.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vestra.Tools.Characters;

namespace Vestra.Tools.Tests.Characters;

/// <summary>How a small test model is written: the ways real exporters differ.</summary>
public sealed record ArmVariation(
    string Container = "embedded",
    bool NodeMatrices = false,
    bool ReverseJoints = false,
    bool SkeletonBelowTransformedNode = false,
    string Interpolation = "LINEAR",
    float ClipStart = 0f,
    bool FifthInfluence = false,
    float ClipLength = 1f,
    Quaternion? MiddleBendKey = null,
    float BendTangent = 0f)
{
    /// <summary>
    /// Defaults give "embedded, LINEAR". FifthInfluence, ClipLength, MiddleBendKey and BendTangent
    /// are left out, so variations that differ only there print alike.
    /// </summary>
    public override string ToString() =>
        $"{Container}{(NodeMatrices ? ", matrices" : "")}{(ReverseJoints ? ", joints reversed" : "")}{(SkeletonBelowTransformedNode ? ", skeleton below a moved node" : "")}, {Interpolation}{(ClipStart != 0f ? ", clip from " + ClipStart + " s" : "")}";
}

/// <summary>
/// A two-bone arm: a box from y = 1 down to y = 0 around the joints "Shoulder" (at y = 1) and "Elbow"
/// (at y = 0.5), whose middle ring is shared half and half. Its clip "bend" turns the elbow 0°, 45° and
/// 90° about z at 0, 0.5 and 1 s (from <see cref="ArmVariation.ClipStart"/>) and lifts the shoulder.
/// </summary>
internal static class ArmModel
{
    public static string Write(string folder, ArmVariation variation, Action<JsonObject>? edit = null)
    {
        var gltf = new GltfWriter();
        // When present, the rig is added first and takes node 0, moving Shoulder and Elbow from
        // nodes 0 and 1 to 1 and 2.
        int? rig = variation.SkeletonBelowTransformedNode
            ? gltf.AddNode("Rig", null, new Vector3(0.5f, 0f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), Vector3.One)
            : null;
        int shoulder = Node(gltf, variation, "Shoulder", rig, new Vector3(0f, 1f, 0f));
        int elbow = Node(gltf, variation, "Elbow", shoulder, new Vector3(0f, -0.5f, 0f));
        // Must equal the Rig node's transform. System.Numerics uses row vectors, so rotation
        // stands left of translation, and a joint's matrix left of its parent's.
        var rigWorld = variation.SkeletonBelowTransformedNode
            ? Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)) * Matrix4x4.CreateTranslation(0.5f, 0f, 0.2f)
            : Matrix4x4.Identity;
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(0f, 1f, 0f) * rigWorld, out var shoulderInverse);
        // The elbow's world height is 1 - 0.5 = 0.5, from the two node translations above.
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * rigWorld, out var elbowInverse);
        int[] joints = variation.ReverseJoints ? [elbow, shoulder] : [shoulder, elbow];
        Matrix4x4[] inverse = variation.ReverseJoints ? [elbowInverse, shoulderInverse] : [shoulderInverse, elbowInverse];
        // Vertices name joints by their place in the skin's list, not by node index, so these swap
        // along with the list.
        ushort s = (ushort)(variation.ReverseJoints ? 1 : 0), e = (ushort)(variation.ReverseJoints ? 0 : 1);

        var positions = new List<Vector3>();
        var jointList = new List<ushort>();
        var weights = new List<Vector4>();
        // Here w is the elbow's share: 0 on the top ring, 0.5 in the middle, 1 at the bottom.
        foreach (var (y, w) in new[] { (1f, 0f), (0.5f, 0.5f), (0f, 1f) })
        {
            foreach (var (x, z) in new[] { (-0.1f, -0.1f), (0.1f, -0.1f), (0.1f, 0.1f), (-0.1f, 0.1f) })
            {
                var local = new Vector3(x, y, z);
                // The inverse bind matrices include the rig, so the vertices must be in world
                // space too, or the bind pose would be distorted.
                positions.Add(Vector3.Transform(local, rigWorld));
                jointList.AddRange([s, e, 0, 0]);
                weights.Add(new Vector4(1f - w, w, 0f, 0f));
            }
        }

        var indices = new List<int>();
        for (int ring = 0; ring < 2; ring++)
        {
            for (int side = 0; side < 4; side++)
            {
                // The modulo closes the ring: side 3 of ring 0 joins vertices 3 and 0 to 7 and 4.
                // The ends stay open, giving 2 × 4 × 2 = 16 triangles.
                int a = (ring * 4) + side, b = (ring * 4) + ((side + 1) % 4);
                indices.AddRange([a, b, a + 4, b, b + 4, a + 4]);
            }
        }

        (ushort[], Vector4[])? more = null;
        if (variation.FifthInfluence)
        {
            var moreWeights = new Vector4[positions.Count];
            // Vertex 4 shares its weight among five joints (glTF wants all eight weights to sum to 1).
            weights[4] = new Vector4(0.4f, 0.4f, 0f, 0f);
            // Together with the 0.4 + 0.4 above this sums to 1, and it is the only non-zero weight
            // in the second set.
            moreWeights[4] = new Vector4(0.2f, 0f, 0f, 0f);
            more = (new ushort[positions.Count * 4], moreWeights);
        }

        int mesh = gltf.AddSkinnedMesh("Arm", [.. positions], null, null, [.. jointList], [.. weights], [.. indices], gltf.AddMaterial("Arm", new Vector4(1f, 0.5f, 0.25f, 1f)), secondInfluences: more);
        int meshNode = gltf.AddNode("ArmMesh", null, Vector3.Zero, Quaternion.Identity, Vector3.One);
        gltf.SetMesh(meshNode, mesh, gltf.AddSkin(joints, inverse, skeleton: shoulder));

        float t0 = variation.ClipStart, t1 = t0 + variation.ClipLength;
        var bend = new List<float>();
        foreach (float degrees in new[] { 0f, 45f, 90f })
        {
            // A zero quaternion passed as MiddleBendKey still counts as given; only null falls
            // back to the true 45° turn.
            var q = degrees == 45f && variation.MiddleBendKey is { } key ? key : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
            if (variation.Interpolation == "CUBICSPLINE")
            {
                // A cubic-spline key is in-tangent, value, out-tangent: 12 floats instead of 4.
                bend.AddRange([variation.BendTangent, 0f, 0f, 0f, q.X, q.Y, q.Z, q.W, 0f, 0f, 0f, 0f]);
            }
            else
            {
                bend.AddRange([q.X, q.Y, q.Z, q.W]);
            }
        }

        // Tests find these by position: channel 0 turns the elbow, channel 1 lifts the shoulder
        // and stays LINEAR whatever the variation says.
        gltf.AddAnimation("bend",
        [
            new GltfWriter.Channel(elbow, "rotation", variation.Interpolation, [t0, (t0 + t1) / 2f, t1], [.. bend]),
            new GltfWriter.Channel(shoulder, "translation", "LINEAR", [t0, t1], [0f, 1f, 0f, 0f, 1.2f, 0f]),
        ]);

        string path = Path.Combine(folder, "arm" + (variation.Container == "glb" ? ".glb" : ".gltf"));
        if (variation.Container == "glb")
        {
            gltf.WriteGlb(path);
        }
        else
        {
            gltf.WriteGltf(path, embedBuffer: variation.Container == "embedded");
        }

        // The file is read back as JSON text, so an edit works with the .gltf containers only, not
        // with "glb".
        if (edit is not null)
        {
            var document = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            edit(document);
            File.WriteAllText(path, document.ToJsonString());
        }

        return path;
    }

    private static int Node(GltfWriter gltf, ArmVariation variation, string name, int? parent, Vector3 translation) =>
        variation.NodeMatrices
            ? gltf.AddNode(name, parent, Matrix4x4.CreateTranslation(translation))
            : gltf.AddNode(name, parent, translation, Quaternion.Identity, Vector3.One);
}
