using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// Draws the mesh of its object once per placement, all copies in one instanced draw per frame, with the
/// object's first shared material (which must enable instancing). Placements are world matrices, built
/// from positions with optional rotations and scales or taken as given; they go to the GPU once per
/// placement call. The object's own renderer still draws the template where it stands.
/// </summary>
public sealed class SurfaceGpuInstance : Component
{
    /// <summary>The object's mesh renderer, found at the first placement call (again only once it has gone).</summary>
    public MeshRenderer? meshRenderer;

    public Mesh? mesh;

    /// <summary>The object's world rotation at the capture: the default rotation of a copy.</summary>
    public Quaternion gameObjectRotation = Quaternion.Identity;

    /// <summary>The object's local scale at the capture: the default scale of a copy.</summary>
    public Vector3 gameObjectScale = Vector3.One;

    /// <summary>One world matrix per copy; null until the first placement call.</summary>
    public Matrix4x4[]? drawMeshMatrices;

    private InstanceMatrices? _gpuMatrices;

    /// <summary>Copies whose matrices have gone to the GPU part, for diagnostics.</summary>
    public InstanceMatrices? GpuMatrices => _gpuMatrices;

    /// <summary>
    /// One copy per entry of <paramref name="pos"/> (world positions), turned by the rotation and scaled by
    /// the scale of the same index, or by the object's captured ones where the arrays are shorter.
    /// </summary>
    public void SetSurfaceUpdateInfo(Vector3[] pos, Quaternion[] rotations, Vector3[] scales)
    {
        Capture();
        NullIfMissing(pos, nameof(pos));
        NullIfMissing(rotations, nameof(rotations));
        NullIfMissing(scales, nameof(scales));
        var matrices = new Matrix4x4[pos.Length];
        for (int i = 0; i < pos.Length; i++)
        {
            var rotation = i < rotations.Length ? rotations[i] : gameObjectRotation;
            var scale = i < scales.Length ? scales[i] : gameObjectScale;
            matrices[i] = Matrices.TRS(pos[i], rotation, scale);
        }

        Place(matrices);
    }

    /// <summary>One copy per world matrix, the array taken as it is (not copied).</summary>
    public void SetSurfaceUpdateMatrices(Matrix4x4[] matrices)
    {
        Capture();
        NullIfMissing(matrices, nameof(matrices));
        Place(matrices);
    }

    /// <summary>
    /// Moves copy <paramref name="index"/> (from 0) to <paramref name="matrix"/> in place, in the array the
    /// surface draws (one given to <see cref="SetSurfaceUpdateMatrices"/> included); the copies go to the
    /// GPU again at the next draw. A script that moves copies every few frames makes no new array this way.
    /// </summary>
    public void SetSurfaceUpdateMatrix(int index, Matrix4x4 matrix)
    {
        if (drawMeshMatrices is null || _gpuMatrices is null)
        {
            throw new InvalidOperationException("SurfaceGpuInstance on '" + Name + "' has no copies yet; place them with SetSurfaceUpdateInfo or SetSurfaceUpdateMatrices first.");
        }

        if ((uint)index >= (uint)drawMeshMatrices.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "SurfaceGpuInstance on '" + Name + "' has copies 0 to " + (drawMeshMatrices.Length - 1) + ".");
        }

        drawMeshMatrices[index] = matrix;
        _gpuMatrices.MarkChanged();
    }

    protected override void OnFrame()
    {
        if (drawMeshMatrices is not { Length: > 0 } || mesh is null || _gpuMatrices is null)
        {
            return;
        }

        var renderer = meshRenderer is { IsAlive: true } r ? r : throw new NullReferenceException("SurfaceGpuInstance on '" + Name + "' has no MeshRenderer to take the copies' material from.");
        var material = renderer.SharedMaterial ?? throw new NullReferenceException("SurfaceGpuInstance on '" + Name + "': its MeshRenderer has no material.");
        Runtime.Renderer.DrawMeshInstanced(mesh, 0, material, _gpuMatrices);
    }

    protected override void OnDestroyed()
    {
        _gpuMatrices?.Dispose();
        _gpuMatrices = null;
    }

    // A copy made from a template starts with nothing captured and no GPU part of its own.
    protected override Component CloneForInstantiate()
    {
        var copy = (SurfaceGpuInstance)base.CloneForInstantiate();
        copy._gpuMatrices = null;
        copy.meshRenderer = null;
        copy.drawMeshMatrices = null;
        return copy;
    }

    private void Capture()
    {
        if (meshRenderer is { IsAlive: true })
        {
            return;
        }

        var obj = SceneObject;
        meshRenderer = obj.GetComponent<MeshRenderer>();
        var filter = obj.GetComponent<MeshFilter>() ?? throw new NullReferenceException("SurfaceGpuInstance on '" + obj.Name + "' needs a MeshFilter on its object.");
        mesh = filter.SharedMesh;
        gameObjectRotation = obj.Rotation;
        gameObjectScale = obj.LocalScale;
    }

    private void Place(Matrix4x4[] matrices)
    {
        drawMeshMatrices = matrices;
        _gpuMatrices ??= new InstanceMatrices("Surface copies of " + Name);
        _gpuMatrices.SetMatrices(matrices);
    }

    private static void NullIfMissing(object? array, string name)
    {
        if (array is null)
        {
            throw new NullReferenceException("SurfaceGpuInstance: the " + name + " array is missing (nil); pass an empty one instead.");
        }
    }
}
