using System.Numerics;

namespace Vestra.Host.Effects;

/// <summary>
/// One baked clip: where its block starts in the baked animation texture, how many frames it has and at
/// what rate, the frame its tail loops from, its stored length, and every bone's pose per frame
/// (relative to the model's root node).
/// </summary>
public sealed class GpuAnimationClip
{
    public string name = string.Empty;
    public int pixelStartIndex;
    public int loopStartFrame;
    public int frameCount;
    public int frameRate;
    public float length;
    public Bone[] bones = [];

    /// <summary>One bone's poses in a clip, indexed by frame number.</summary>
    public sealed class Bone
    {
        public Matrix4x4[] frames = [];
    }
}
