using System.Numerics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Raylib;

/// <summary>
/// The matrices of the cameras whose render is under way, innermost last. The epoch changes with every
/// begin and end, so bound camera values can be told stale.
/// </summary>
internal sealed class GlCameraStack
{
    private readonly List<CameraMatrices> _cameras = [];

    public int Epoch { get; private set; }

    public int Count => _cameras.Count;

    /// <summary>The innermost camera; identity matrices at the origin outside any camera.</summary>
    public CameraMatrices Current => _cameras.Count > 0
        ? _cameras[^1]
        : new CameraMatrices(Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity, Vector3.Zero);

    public void Push(in CameraRenderInfo camera)
    {
        var view = camera.WorldToCamera;
        var projection = camera.Projection;
        _cameras.Add(new CameraMatrices(view, projection, view * projection, camera.Position));
        Epoch++;
    }

    public void Pop()
    {
        _cameras.RemoveAt(_cameras.Count - 1);
        Epoch++;
    }

    public void Clear() => _cameras.Clear();
}
