/*
 * Measures how far skinning from the baked texture strays from skinning done directly on the glTF
 * file. MaxError walks each baked clip, frame, skinned node, primitive and vertex, gets one
 * position from CpuSkin and one from TextureSkin, and keeps the largest distance. It asserts
 * nothing itself, so the tolerance is left to the caller.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Vestra.Engine.Rendering;
using Vestra.Tools.Characters;

namespace Vestra.Tools.Tests.Characters;

/// <summary>
/// The check that a baked frame is the pose: every vertex skinned on the CPU from the glTF file as the
/// glTF format defines skinning (joint world matrix × inverse bind matrix, weighted), against the same
/// vertex skinned from the baked texture's pixels as the shader reads them. Errors are in model units.
/// </summary>
internal static class SkinningReference
{
    /// <summary>The largest distance between a CPU-skinned and a texture-skinned vertex over the frames given (all when null).</summary>
    public static float MaxError(string modelPath, BakedCharacter baked, byte[] texturePixels, Func<int, IEnumerable<int>>? framesOf = null)
    {
        var model = ModelRoot.Load(Path.GetFullPath(modelPath));
        var skinned = Node.Flatten(model.DefaultScene).Where(n => n.Mesh is not null && n.Skin is not null).ToList();
        float range = BakedBonePixels.ReadHeader(texturePixels);
        float worst = 0f;
        foreach (var clip in baked.Clips)
        {
            var animation = model.LogicalAnimations.First(a => a.Name == clip.Name);
            // Baked frames count from the clip's own start, while the glTF animation is sampled at
            // its absolute time, so the start has to be added back.
            float start = baked.Model.Clips.First(c => c.Name == clip.Name).Start;
            var frames = framesOf?.Invoke(clip.FrameCount) ?? Enumerable.Range(0, clip.FrameCount);
            foreach (int frame in frames)
            {
                // The clamp keeps the last frame inside the clip: at 30 frames a second and a
                // length of 0.99, frame 30 would fall at 1.0 and is sampled at 0.99 past the
                // start.
                float time = MathF.Min(start + (frame / (float)clip.FrameRate), start + clip.Length);
                int part = 0;
                foreach (var node in skinned)
                {
                    foreach (var primitive in node.Mesh.Primitives)
                    {
                        // Parts are matched by position only, so the baked model must list them in
                        // this same node and primitive order; the counter restarts for each frame.
                        var mesh = baked.Model.Parts[part++].Mesh;
                        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
                        var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
                        var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
                        for (int v = 0; v < positions.Count; v++)
                        {
                            var expected = CpuSkin(node.Skin, animation, time, positions[v], joints[v], weights[v]);
                            // The baked mesh and bones have Z negated against glTF, so the
                            // reference is mirrored after skinning, before the two are compared.
                            expected.Z = -expected.Z;
                            var actual = TextureSkin(texturePixels, range, BakedBonePixels.BlockStart(clip.PixelStartIndex, frame, baked.Model.Bones.Length), mesh.Vertices[v], mesh.BoneIndices![v], mesh.BoneWeights![v]);
                            worst = MathF.Max(worst, Vector3.Distance(expected, actual));
                        }
                    }
                }
            }
        }

        return worst;
    }

    private static Vector3 CpuSkin(Skin skin, Animation animation, float time, Vector3 position, Vector4 joints, Vector4 weights)
    {
        var result = Vector3.Zero;
        float sum = weights.X + weights.Y + weights.Z + weights.W;
        for (int i = 0; i < 4; i++)
        {
            // Dividing by the sum makes weights of 2, 2, 0, 0 count as a half each.
            float w = weights[i] / sum;
            if (w == 0f)
            {
                continue;
            }

            var (joint, inverseBind) = skin.GetJoint((int)joints[i]);
            // System.Numerics transforms row vectors, so the left matrix applies first: into the
            // joint's bind space, then out to its animated world place.
            result += w * Vector3.Transform(position, inverseBind * joint.GetWorldMatrix(animation, time));
        }

        return result;
    }

    private static Vector3 TextureSkin(byte[] pixels, float range, int blockStart, Vector3 position, Vector4 bones, Vector4 weights)
    {
        var result = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            if (weights[i] <= 0f)
            {
                continue;
            }

            int pixel = blockStart + ((int)bones[i] * BakedBonePixels.PixelsPerBone);
            var (rotation, translation) = BakedBonePixels.Decode(pixels.AsSpan(pixel * 4, BakedBonePixels.BytesPerBone), range);
            // Weights are used as stored, not divided by their sum as in CpuSkin, so baked weights
            // that don't add up to one show up as error.
            result += weights[i] * (Vector3.Transform(position, rotation) + translation);
        }

        return result;
    }
}
