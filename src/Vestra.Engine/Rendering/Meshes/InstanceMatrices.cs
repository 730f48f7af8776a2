using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// The per-copy world matrices of an instanced draw, kept on the GPU: the device uploads them when they
/// are first drawn and again only after <see cref="SetMatrices"/>, so a placement that stays put costs
/// no upload per frame. The array is held, not copied: after editing it in place call
/// <see cref="MarkChanged"/>.
/// </summary>
public sealed class InstanceMatrices : GraphicsResource
{
    private Matrix4x4[] _matrices = [];
    private bool _changed = true;

    public InstanceMatrices(string name = "Instances")
        : base(name)
    {
    }

    public Matrix4x4[] Matrices => _matrices;

    public int Count => _matrices.Length;

    /// <summary>Times the device has been handed the matrices (creations and updates), for diagnostics and tests.</summary>
    public int UploadCount { get; private set; }

    public void SetMatrices(Matrix4x4[] matrices)
    {
        ArgumentNullException.ThrowIfNull(matrices);
        _matrices = matrices;
        _changed = true;
    }

    public void MarkChanged() => _changed = true;

    protected override nint CreateNative(IGraphicsDevice device)
    {
        _changed = false;
        UploadCount++;
        return device.CreateInstanceMatrices(this);
    }

    protected override void ReleaseNative(IGraphicsDevice device, nint handle) => device.ReleaseInstanceMatrices(this, handle);

    protected override void Synchronize(IGraphicsDevice device, nint handle)
    {
        if (_changed)
        {
            _changed = false;
            UploadCount++;
            device.UpdateInstanceMatrices(this, handle);
        }
    }
}
