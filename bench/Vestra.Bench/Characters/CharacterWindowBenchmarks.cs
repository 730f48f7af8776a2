/*
 * Compares two ways of drawing the same walking characters in a real window. Each benchmark has
 * its own set-up: both call Open for the model, the baked walk, the window, the runtime and the
 * camera, then Place for each copy's root, and end with Warm. On the GPU path a GpuAnimation on
 * each root plays the clip and the measured call is only the frame. On the CPU path the measured
 * call first poses the bones, has every CpuSkinned rewrite its mesh, and then runs the frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vestra.Bench.Engine;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Raylib;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using Vestra.Tools.Characters;

namespace Vestra.Bench.Characters;

/// <summary>
/// Whole frames in a real window (run under a display, e.g. <c>xvfb-run -a</c>; llvmpipe there): the
/// sample character walking, 1 or 100 copies in a grid seen by one camera, skinned on the GPU from the
/// baked texture, against the same characters skinned on the CPU every frame (each copy's meshes
/// rewritten and uploaded, drawn with "Vestra/Lit").
/// </summary>
[MemoryDiagnoser]
public class CharacterWindowBenchmarks
{
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;

    /// <summary>
    /// One entry per part of each copy, filled only by SetupCpu: 100 copies of a five-part model
    /// would give 500.
    /// </summary>
    private readonly List<CpuSkinned> _cpu = [];
    private RaylibWindow? _window;
    private EngineRuntime? _runtime;
    private string _dataFolder = null!;
    private ImportedCharacter _model = null!;
    private BakedCharacter _baked = null!;
    /// <summary>
    /// One matrix per bone for the current frame, shared by all copies because they show the same
    /// pose.
    /// </summary>
    private Matrix4x4[] _skin = [];
    private int _frame;

    [Params(1, 100)]
    public int Characters { get; set; }

    [GlobalSetup(Target = nameof(GpuSkinned))]
    public void SetupGpu()
    {
        Open();
        // Point filtering keeps neighbouring texels from being blended: they hold baked animation
        // data, not a picture.
        var texture = new Texture2D("baked", _baked.Width, _baked.Height, _baked.Pixels) { FilterMode = TextureFilterMode.Point };
        var data = GpuAnimationData.FromBytes("hero", BakedAnimationFile.Write(_model.Bones, _baked.Clips));
        // One material per part, shared by every copy; the parts differ only in base colour and
        // all read the same animation texture.
        var materials = _model.Parts.Select(p =>
        {
            var m = new Material(Shader.Find(GpuSkinnedShader.Name)!) { Color = new Color(p.BaseColor.X, p.BaseColor.Y, p.BaseColor.Z, p.BaseColor.W) };
            m.SetTexture(GpuSkinnedShader.AnimationTexture, texture);
            return m;
        }).ToArray();
        for (int c = 0; c < Characters; c++)
        {
            var root = Place(c);
            for (int p = 0; p < _model.Parts.Length; p++)
            {
                var part = new SceneObject(_model.Parts[p].Name, _runtime!.Scene);
                // Without keeping the world pose, the part stays at its local origin and so lands
                // on its root's place in the grid.
                part.SetParent(root, keepWorldPose: false);
                part.AddComponent<MeshFilter>().SharedMesh = _model.Parts[p].Mesh;
                part.AddComponent<MeshRenderer>().SharedMaterial = materials[p];
            }

            var animation = (GpuAnimation)root.AddComponent(new GpuAnimation { data = data });
            animation.Play("walk", loop: true);
        }

        Warm();
    }

    [GlobalSetup(Target = nameof(CpuSkinnedEveryFrame))]
    public void SetupCpu()
    {
        Open();
        var materials = _model.Parts.Select(p => new Material(Shader.Find(BuiltinShaders.Lit)!) { Color = new Color(p.BaseColor.X, p.BaseColor.Y, p.BaseColor.Z, p.BaseColor.W) }).ToArray();
        _skin = new Matrix4x4[_model.Bones.Length];
        for (int c = 0; c < Characters; c++)
        {
            var root = Place(c);
            for (int p = 0; p < _model.Parts.Length; p++)
            {
                var source = _model.Parts[p].Mesh;
                // The arrays are cloned because Skin rewrites this mesh every frame, while the
                // source must keep the bind pose that all copies are skinned from. The source must
                // have normals.
                var mesh = new Mesh(source.Name) { Vertices = (Vector3[])source.Vertices.Clone(), Normals = (Vector3[])source.Normals!.Clone() };
                mesh.SetTriangles(source.GetTriangles(0), 0);
                mesh.MarkDynamic();
                var part = new SceneObject(source.Name, _runtime!.Scene);
                part.SetParent(root, keepWorldPose: false);
                part.AddComponent<MeshFilter>().SharedMesh = mesh;
                part.AddComponent<MeshRenderer>().SharedMaterial = materials[p];
                _cpu.Add(new CpuSkinned(source, mesh));
            }
        }

        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Released in reverse order of creation: the runtime was created on the window, so it goes
        // first.
        _runtime?.Dispose();
        _window?.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void GpuSkinned() => _runtime!.RunFrame();

    [Benchmark]
    public void CpuSkinnedEveryFrame()
    {
        var clip = _baked.Clips[0];
        // Steps one baked frame per call and wraps at the end: with 31 frames, 30 is followed by
        // 0. The first call shows frame 1.
        _frame = (_frame + 1) % clip.FrameCount;
        for (int b = 0; b < _skin.Length; b++)
        {
            // The product takes a bind-pose vertex into the bone's space and from there to the
            // bone's pose in this frame.
            _skin[b] = Matrices.Multiply(clip.BoneFrames[b][_frame], _model.InverseBindMatrices[b]);
        }

        foreach (var part in _cpu)
        {
            part.Skin(_skin);
        }

        // Runs after the skinning, so that the frame draws the vertices just written and their
        // upload is part of the measured time.
        _runtime!.RunFrame();
    }

    private SceneObject Place(int index)
    {
        // The smallest square grid that holds all copies, centred on x and growing along z. For
        // 100 copies side is 10, so index 37 stands at x = 7 - 4.5 = 2.5 and z = 3; a single copy
        // stands at the origin.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Characters));
        var root = new SceneObject("Hero " + index, _runtime!.Scene)
        {
            LocalPosition = new Vector3((index % side) - ((side - 1) * 0.5f), 0f, index / side),
        };
        return root;
    }

    private void Open()
    {
        _dataFolder = Directory.CreateTempSubdirectory("vestra-bench-chw-").FullName;
        string path = Path.Combine(_dataFolder, "hero.gltf");
        HumanoidGenerator.Write(path);
        _model = GltfCharacterImporter.Import(path);
        _baked = CharacterBaker.Bake(_model, BakeOptions.Default with { Clips = ["walk"] }, TextWriter.Null);
        _window = BenchWindows.Open(new WindowOptions { Width = ScreenWidth, Height = ScreenHeight, Title = "Vestra character bench", Resizable = false });
        _runtime = BenchWindows.CreateRuntime(_window, ScreenWidth, ScreenHeight, _dataFolder);
        _runtime.Time.TargetFrameRate = 60;
        int side = (int)MathF.Ceiling(MathF.Sqrt(Characters));
        // The camera rises and backs away as the grid grows: one copy puts it at y 1.4, z -3.4,
        // and 100 copies at y 5, z -11.5.
        var camera = new SceneObject("Main Camera", _runtime.Scene) { LocalPosition = new Vector3(0f, 1f + (side * 0.4f), -2.5f - (side * 0.9f)) }.AddComponent<Camera>();
        camera.SceneObject.LocalEulerAngles = new Vector3(15f, 0f, 0f);
        new SceneObject("Sun", _runtime.Scene) { LocalEulerAngles = new Vector3(50f, 30f, 0f) }.AddComponent<Light>();
    }

    private void Warm()
    {
        // Gets first-frame work out of the measurement. In the CPU set-up these frames draw the
        // bind pose, since Skin is called only by the benchmark.
        for (int i = 0; i < 5; i++)
        {
            _runtime!.RunFrame();
        }
    }

    /// <summary>One part of one copy: its bind-pose source and the mesh rewritten each frame.</summary>
    private sealed class CpuSkinned(Mesh source, Mesh target)
    {
        public void Skin(Matrix4x4[] skin)
        {
            // Reads only from the source and writes only to the target, so each call starts from
            // the bind pose and errors don't build up from frame to frame.
            var positions = source.Vertices;
            var normals = source.Normals!;
            var indices = source.BoneIndices!;
            var weights = source.BoneWeights!;
            var outPositions = target.Vertices;
            var outNormals = target.Normals!;
            for (int v = 0; v < positions.Length; v++)
            {
                var p = Vector3.Zero;
                var n = Vector3.Zero;
                for (int k = 0; k < 4; k++)
                {
                    float w = weights[v][k];
                    // Skips unused slots. Weights are applied as given: 0.7 and 0.3 yield 0.7 of
                    // the first bone's position plus 0.3 of the second's, so they need to sum to
                    // 1.
                    if (w > 0f)
                    {
                        // Bone indices are stored as floats, hence the cast; the reference avoids
                        // copying a 64-byte matrix per influence.
                        ref readonly var m = ref skin[(int)indices[v][k]];
                        p += w * Vector3.Transform(positions[v], m);
                        n += w * Vector3.TransformNormal(normals[v], m);
                    }
                }

                outPositions[v] = p;
                outNormals[v] = n;
            }

            // Must follow the loop: it tells the mesh that its arrays have changed, so the next
            // frame picks up the new vertices.
            target.MarkVerticesChanged();
        }
    }
}
