using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// Plays a model whose skeletal animation was baked into a texture. The meshes' vertex shader skins
/// from that texture; this component only picks the frame from the clock, tells every mesh renderer
/// directly below the model where the frame's block starts ("_StartPixelIndex"), and poses the bone
/// nodes (direct children named after bones, with children of their own) so that attached objects
/// follow the same frame. Nothing is allocated per frame.
/// </summary>
public sealed class GpuAnimation : Component
{
    public const string StartPixelIndexProperty = "_StartPixelIndex";

    public GpuAnimationData? data;
    public string? clipName;
    public float time;
    public int boneCount;
    public Dictionary<string, int> boneMap = new(StringComparer.Ordinal);
    public Dictionary<string, GpuAnimationClip> clipMap = new(StringComparer.Ordinal);
    public GpuAnimationClip? clip;
    public int frame;
    public int propertyStartPixelIndexID;
    public bool loopAction;
    public MaterialPropertyBlock propertyBlock = new();
    public float timeSpeed;

    /// <summary>Starts <paramref name="name"/> from its beginning at speed 1; frame 0 shows at once.</summary>
    public void Play(string? name, bool loop)
    {
        loopAction = loop;
        clipName = name;
        time = 0f;
        timeSpeed = 1f;
        Render(GetClip(name), 0);
    }

    public GpuAnimationClip? GetClip(string? name) =>
        name is not null && clipMap.TryGetValue(name, out var found) ? found : null;

    /// <summary>The clip's stored length; 0 for an unknown name.</summary>
    public float GetClipLength(string? name) => GetClip(name)?.length ?? 0f;

    public void setAnimationSpeed(float speed) => timeSpeed = speed;

    /// <summary>Shows one frame of a clip; the same clip and frame again does nothing.</summary>
    public void Render(GpuAnimationClip? shownClip, int shownFrame)
    {
        if (ReferenceEquals(shownClip, clip) && shownFrame == frame)
        {
            return;
        }

        clip = shownClip;
        frame = shownFrame;
        if (shownClip is null)
        {
            return;
        }

        float value = shownClip.pixelStartIndex + (shownFrame * boneCount * 3);
        var children = SceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.GetComponent<MeshRenderer>() is { } renderer)
            {
                propertyBlock.SetFloat(propertyStartPixelIndexID, value);
                renderer.SetPropertyBlock(propertyBlock);
            }
            else if (child.Children.Count > 0 && boneMap.TryGetValue(child.Name, out int bone))
            {
                ref readonly var m = ref shownClip.bones[bone].frames[shownFrame];
                child.LocalRotation = Rotations.LookRotation(new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M21, m.M22, m.M23));
                child.LocalPosition = new Vector3(m.M41, m.M42, m.M43);
            }
        }
    }

    /// <summary>The bone's world pose in the frame shown; the identity before any clip was shown or for an unknown bone.</summary>
    public Matrix4x4 GetMatrix(string? boneName)
    {
        if (clip is null || boneName is null || !boneMap.TryGetValue(boneName, out int bone))
        {
            return Matrix4x4.Identity;
        }

        return Matrices.Multiply(SceneObject.LocalToWorld, clip.bones[bone].frames[frame]);
    }

    /// <summary>Hangs <paramref name="transform"/> below the bone node of <paramref name="boneName"/>, making that node when there is none.</summary>
    public void AddWidget(SceneObject? transform, string? boneName)
    {
        if (transform is null || boneName is null || !boneMap.ContainsKey(boneName))
        {
            return;
        }

        SceneObject? boneNode = null;
        foreach (var child in SceneObject.Children)
        {
            if (child.IsAlive && string.Equals(child.Name, boneName, StringComparison.Ordinal))
            {
                boneNode = child;
                break;
            }
        }

        if (boneNode is null)
        {
            boneNode = new SceneObject(boneName, SceneObject.Scene);
            boneNode.SetParent(SceneObject, keepWorldPose: false);
        }

        transform.SetParent(boneNode, keepWorldPose: false);
    }

    protected override void OnCreated()
    {
        loopAction = true;
        boneMap = new Dictionary<string, int>(StringComparer.Ordinal);
        clipMap = new Dictionary<string, GpuAnimationClip>(StringComparer.Ordinal);
        propertyStartPixelIndexID = Shader.PropertyToID(StartPixelIndexProperty);
        propertyBlock = new MaterialPropertyBlock();
        if (data is null)
        {
            return;
        }

        boneCount = data.bones.Length;
        for (int i = 0; i < data.bones.Length; i++)
        {
            // A name listed twice throws here and ends the set-up, leaving the clip map empty.
            boneMap.Add(data.bones[i], i);
        }

        foreach (var c in data.clips)
        {
            clipMap.TryAdd(c.name, c);
        }
    }

    protected override void OnFrame() => Advance(Runtime.Time.DeltaTime);

    /// <summary>One frame step of <paramref name="deltaTime"/> seconds.</summary>
    internal void Advance(float deltaTime)
    {
        if (timeSpeed == 0f)
        {
            return;
        }

        time += deltaTime * timeSpeed;
        if (GetClip(clipName) is not { } current)
        {
            return;
        }

        float product = time * current.frameRate;
        int f = (int)product;
        if (f >= current.frameCount)
        {
            int tail = current.frameCount - current.loopStartFrame;
            f = tail > 0
                ? current.loopStartFrame + ((f - current.frameCount) % tail)
                : current.frameCount - 1; // an empty tail holds the last frame
            if (loopAction)
            {
                time = 0f;
            }
        }

        if (f < 0)
        {
            // A clock run backwards by a negative speed shows the first frame.
            f = 0;
        }

        if (f >= current.frameCount)
        {
            return;
        }

        Render(current, f);
    }
}
