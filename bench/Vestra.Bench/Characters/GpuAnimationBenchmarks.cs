using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vestra.Bench.Engine;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Bench.Characters;

/// <summary>
/// Characters playing a baked walk (17 bones, 31 frames at 30 per second), each a root with five mesh
/// renderers and, with <see cref="SwingChain"/>, a head bone node carrying a four-node swing chain, over whole headless frames at 60 per
/// second (so the shown frame changes every other frame). Beside it the work the texture saves: the same
/// characters' 2,600 vertices skinned on the CPU each frame. Divide by the character count for the cost of
/// one character; the allocation column must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class GpuAnimationBenchmarks : HeadlessFrameBenchmark
{
    private const int Bones = 17;
    private const int Frames = 31;
    private const int VerticesPerCharacter = 2_600;

    private GpuAnimationData _data = null!;
    private Vector3[] _bindPositions = null!;
    private Vector4[] _boneIndices = null!;
    private Vector4[] _boneWeights = null!;
    private Vector3[] _skinned = null!;
    private Matrix4x4[] _skin = null!;
    private int _frame;

    [Params(1, 100, 1_000)]
    public int Characters { get; set; }

    /// <summary>With a four-node swing chain below each character's head, or the animation alone.</summary>
    [Params(false, true)]
    public bool SwingChain { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StartRuntime(targetFrameRate: 60);
        _data = BuildData();
        var mesh = new Mesh("part") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        var material = new Material(Shader.Find(GpuSkinnedShader.Name)!);
        for (int c = 0; c < Characters; c++)
        {
            var root = new SceneObject("Hero " + c, Runtime.Scene);
            for (int p = 0; p < 5; p++)
            {
                var part = new SceneObject("Part" + p, Runtime.Scene);
                part.SetParent(root, keepWorldPose: false);
                part.AddComponent<MeshFilter>().SharedMesh = mesh;
                part.AddComponent<MeshRenderer>().SharedMaterial = material;
            }

            var animation = (GpuAnimation)root.AddComponent(new GpuAnimation { data = _data });
            animation.Play("walk", loop: true);
            if (!SwingChain)
            {
                continue;
            }

            var hair = new SceneObject("Hair0", Runtime.Scene) { LocalPosition = new Vector3(0f, 0.2f, 0.1f) };
            var link = hair;
            for (int i = 1; i < 4; i++)
            {
                var next = new SceneObject("Hair" + i, Runtime.Scene) { LocalPosition = new Vector3(0f, -0.1f, 0f) };
                next.SetParent(link, keepWorldPose: false);
                link = next;
            }

            hair.AddComponent<SwingRestPose>();
            hair.AddComponent<SwingBone>();
            animation.AddWidget(hair, "Bone4");
        }

        var random = new Random(7);
        _bindPositions = new Vector3[VerticesPerCharacter];
        _boneIndices = new Vector4[VerticesPerCharacter];
        _boneWeights = new Vector4[VerticesPerCharacter];
        _skinned = new Vector3[VerticesPerCharacter];
        for (int v = 0; v < VerticesPerCharacter; v++)
        {
            _bindPositions[v] = new Vector3(random.NextSingle(), random.NextSingle() * 1.8f, random.NextSingle());
            int bone = random.Next(Bones - 1);
            _boneIndices[v] = new Vector4(bone, bone + 1, 0, 0);
            _boneWeights[v] = new Vector4(0.7f, 0.3f, 0f, 0f);
        }

        _skin = new Matrix4x4[Bones];

        // Past the first runs (the swing chain spreads over two frames), with every list at its final size.
        RunFrames(8);
    }

    /// <summary>A whole frame with every character's animation step, bone nodes and swing chain.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithBakedCharacters() => Runtime.RunFrame();

    /// <summary>The same frame plus skinning every character's vertices on the CPU, as a model without a baked texture needs.</summary>
    [Benchmark]
    public void FrameWithCpuSkinning()
    {
        Runtime.RunFrame();
        _frame = (_frame + 1) % Frames;
        var clip = _data.clips[0];
        for (int c = 0; c < Characters; c++)
        {
            for (int b = 0; b < Bones; b++)
            {
                _skin[b] = clip.bones[b].frames[_frame];
            }

            for (int v = 0; v < VerticesPerCharacter; v++)
            {
                var i = _boneIndices[v];
                var w = _boneWeights[v];
                var p = _bindPositions[v];
                _skinned[v] = (w.X * Vector3.Transform(p, _skin[(int)i.X])) + (w.Y * Vector3.Transform(p, _skin[(int)i.Y]));
            }
        }
    }

    private static GpuAnimationData BuildData()
    {
        var clip = new GpuAnimationClip
        {
            name = "walk",
            pixelStartIndex = BakedBonePixels.FirstBlockPixel,
            frameCount = Frames,
            frameRate = 30,
            length = 1f,
            bones = new GpuAnimationClip.Bone[Bones],
        };
        var names = new string[Bones];
        for (int b = 0; b < Bones; b++)
        {
            names[b] = "Bone" + b;
            var frames = new Matrix4x4[Frames];
            for (int f = 0; f < Frames; f++)
            {
                frames[f] = Matrices.TRS(new Vector3(0f, b * 0.1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(f * 0.2f) * 0.4f), Vector3.One);
            }

            clip.bones[b] = new GpuAnimationClip.Bone { frames = frames };
        }

        return new GpuAnimationData("walk") { bones = names, clips = [clip] };
    }
}
