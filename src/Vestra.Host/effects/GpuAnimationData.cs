using Vestra.Engine.Bundles;
using Vestra.Engine.Rendering;

namespace Vestra.Host.Effects;

/// <summary>
/// The data asset a GPU-baked model is authored with: its bone names (a bone's index is its place
/// here) and its baked clips. Travels in bundles as a data asset of type "GpuAnimationData"
/// (<see cref="BakedAnimationFile"/>); <see cref="RegisterDecoder"/> makes bundles decode it.
/// </summary>
public sealed class GpuAnimationData : Asset
{
    public string[] bones = [];
    public GpuAnimationClip[] clips = [];

    public GpuAnimationData(string name)
        : base(name, AssetKind.Data)
    {
    }

    internal static void RegisterDecoder() =>
        AssetDecoders.Register(AssetKind.Data, BakedAnimationFile.TypeName, payload => FromBytes(payload.Name, payload.Bytes));

    /// <summary>Reads the stored form; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static GpuAnimationData FromBytes(string name, ReadOnlySpan<byte> bytes)
    {
        var (boneNames, baked) = BakedAnimationFile.Read(bytes);
        var data = new GpuAnimationData(name) { bones = boneNames, clips = new GpuAnimationClip[baked.Length] };
        for (int c = 0; c < baked.Length; c++)
        {
            var b = baked[c];
            var clip = new GpuAnimationClip
            {
                name = b.Name,
                pixelStartIndex = b.PixelStartIndex,
                loopStartFrame = b.LoopStartFrame,
                frameCount = b.FrameCount,
                frameRate = b.FrameRate,
                length = b.Length,
                bones = new GpuAnimationClip.Bone[b.BoneFrames.Length],
            };
            for (int i = 0; i < clip.bones.Length; i++)
            {
                clip.bones[i] = new GpuAnimationClip.Bone { frames = b.BoneFrames[i] };
            }

            data.clips[c] = clip;
        }

        return data;
    }
}
