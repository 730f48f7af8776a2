using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Logging;
using Vestra.Host.Effects;

namespace Vestra.Host.Tests.Effects;

/// <summary>A headless runtime for the actor effects, with small baked models made on the spot.</summary>
internal sealed class EffectsScene : IDisposable
{
    private readonly LogCapture _logCapture;

    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-effects-").FullName;

    public EffectsScene(int frameRate = 30)
    {
        Runtime = new EngineRuntime(new EngineOptions { DataFolder = _folder });
        Runtime.Time.TargetFrameRate = frameRate;
        _logCapture = LogCapture.Start(Logged);
    }

    public EngineRuntime Runtime { get; }

    public MemoryLogSink Logged { get; } = new();

    /// <summary>
    /// Bone b's pose in frame f of a clip: turned (f + 1) × 3 degrees about y and moved to (f, b, clipIndex),
    /// so every frame of every bone is told apart by its numbers.
    /// </summary>
    public static Matrix4x4 Pose(int clipIndex, int bone, int frame) =>
        Matrices.TRS(new Vector3(frame, bone, clipIndex), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (frame + 1) * 3f * MathF.PI / 180f), Vector3.One);

    public static GpuAnimationClip Clip(string name, int clipIndex, int boneCount, int frameCount, int loopStartFrame = 0, int frameRate = 30, int pixelStartIndex = 3, float length = 1f)
    {
        var clip = new GpuAnimationClip
        {
            name = name,
            pixelStartIndex = pixelStartIndex,
            loopStartFrame = loopStartFrame,
            frameCount = frameCount,
            frameRate = frameRate,
            length = length,
            bones = new GpuAnimationClip.Bone[boneCount],
        };
        for (int b = 0; b < boneCount; b++)
        {
            var frames = new Matrix4x4[frameCount];
            for (int f = 0; f < frameCount; f++)
            {
                frames[f] = Pose(clipIndex, b, f);
            }

            clip.bones[b] = new GpuAnimationClip.Bone { frames = frames };
        }

        return clip;
    }

    public static GpuAnimationData Data(string[] bones, params GpuAnimationClip[] clips) =>
        new("test") { bones = bones, clips = clips };

    /// <summary>
    /// A model root with a mesh renderer child "Body", a bone node "Hand" (it has a child "Sword"),
    /// a bone-named child without children "Spine", and a mesh renderer on the grandchild "Sword".
    /// </summary>
    public GpuAnimation Model(GpuAnimationData? data, string name = "Model")
    {
        var root = new SceneObject(name, Runtime.Scene);
        var body = Child(root, "Body");
        body.AddComponent<MeshFilter>();
        body.AddComponent<MeshRenderer>();
        var hand = Child(root, "Hand");
        var sword = Child(hand, "Sword");
        sword.AddComponent<MeshRenderer>();
        Child(root, "Spine");
        return (GpuAnimation)root.AddComponent(new GpuAnimation { data = data });
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, parent.Scene);
        child.SetParent(parent, keepWorldPose: false);
        return child;
    }

    /// <summary>The "_StartPixelIndex" a renderer was given, or null when it has none.</summary>
    public static float? StartPixel(SceneObject obj)
    {
        var renderer = obj.GetComponent<MeshRenderer>()!;
        if (!renderer.HasPropertyBlock)
        {
            return null;
        }

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        return block.GetFloat(GpuAnimation.StartPixelIndexProperty);
    }

    public void Dispose()
    {
        _logCapture.Dispose();
        Runtime.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
