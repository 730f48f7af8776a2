/*
 * Times the baking of an imported character's clip into texture pixels. Setup writes a glTF model
 * to a temporary folder, either the generated humanoid or the skinned chain built by Chain, and
 * imports it once, so that file work and import stay out of the measured call. BakeOneClip then
 * bakes the same model with the same options each time, and Cleanup deletes the folder.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vestra.Tools.Characters;

namespace Vestra.Bench.Characters;

/// <summary>
/// Baking one clip at 30 frames per second: the sample character's 1 s walk (17 bones, 31 frames), and a
/// 60-bone chain's 2 s clip (61 frames). The time is for sampling, encoding and the texture, not writing.
/// </summary>
public class BakeBenchmarks
{
    private string _folder = null!;
    private ImportedCharacter _model = null!;
    private BakeOptions _options = null!;

    [Params("sample character walk", "60-bone chain")]
    public string Model { get; set; } = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("vestra-bench-bake-").FullName;
        string path = Path.Combine(_folder, "model.gltf");
        if (Model == "60-bone chain")
        {
            Chain(60).WriteGltf(path, embedBuffer: true);
            _options = BakeOptions.Default;
        }
        else
        {
            HumanoidGenerator.Write(path);
            // Baking is narrowed to the walk, so that this case also measures one clip; the chain
            // has only its "wave" and needs no filter.
            _options = BakeOptions.Default with { Clips = ["walk"] };
        }

        _model = GltfCharacterImporter.Import(path);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The log goes to a null writer, and returning the pixel count keeps the bake's result in use.
    /// </summary>
    [Benchmark]
    public int BakeOneClip() => CharacterBaker.Bake(_model, _options, TextWriter.Null).Pixels.Length;

    /// <summary>A chain of joints 0.05 apart, a box around each, every joint waving about z over 2 s.</summary>
    private static GltfWriter Chain(int joints)
    {
        var gltf = new GltfWriter();
        var nodes = new int[joints];
        var inverse = new Matrix4x4[joints];
        for (int j = 0; j < joints; j++)
        {
            nodes[j] = gltf.AddNode("J" + j, j == 0 ? null : nodes[j - 1], new Vector3(0f, j == 0 ? 0f : 0.05f, 0f), Quaternion.Identity, Vector3.One);
            // Each joint sits 0.05 above its parent, so joint j rests at y = 0.05 * j and its
            // inverse bind moves back by that much: joint 3 rests at 0.15 and gets -0.15.
            inverse[j] = Matrix4x4.CreateTranslation(0f, -0.05f * j, 0f);
        }

        var positions = new List<Vector3>();
        var jointList = new List<ushort>();
        var weights = new List<Vector4>();
        var indices = new List<int>();
        for (int j = 0; j < joints; j++)
        {
            int start = positions.Count;
            foreach (var corner in new[] { new Vector3(-0.02f, 0f, -0.02f), new Vector3(0.02f, 0f, -0.02f), new Vector3(0.02f, 0.05f, 0.02f), new Vector3(-0.02f, 0.05f, 0.02f) })
            {
                positions.Add(corner + new Vector3(0f, 0.05f * j, 0f));
                // Four joint slots per vertex, padded with joint 0. The weight below is 1 in the
                // first slot and 0 in the rest, so each vertex follows joint j alone.
                jointList.AddRange([(ushort)j, 0, 0, 0]);
                weights.Add(Vector4.UnitX);
            }

            indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }

        int mesh = gltf.AddSkinnedMesh("Chain", [.. positions], null, null, [.. jointList], [.. weights], [.. indices], null);
        int node = gltf.AddNode("ChainMesh", null, Vector3.Zero, Quaternion.Identity, Vector3.One);
        // Vertices refer to joints by position in this list, not by node index, so nodes and
        // inverse must keep the same order.
        gltf.SetMesh(node, mesh, gltf.AddSkin(nodes, inverse));
        var channels = new List<GltfWriter.Channel>();
        for (int j = 0; j < joints; j++)
        {
            var values = new List<float>();
            var times = new float[9];
            for (int k = 0; k <= 8; k++)
            {
                times[k] = k * 0.25f;
                // Nine keys 0.25 s apart span 0 to 2 s. The angle stays within 0.3 radians, and
                // each joint runs 0.2 radians of phase ahead of its parent, so the joints' keys
                // differ.
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin((k * 0.8f) + (j * 0.2f)) * 0.3f);
                values.AddRange([q.X, q.Y, q.Z, q.W]);
            }

            channels.Add(new GltfWriter.Channel(nodes[j], "rotation", "LINEAR", times, [.. values]));
        }

        gltf.AddAnimation("wave", channels);
        return gltf;
    }
}
