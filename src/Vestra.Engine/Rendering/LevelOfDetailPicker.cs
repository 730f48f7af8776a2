using System.Numerics;
using Vestra.Engine.Platform;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Which level of detail of a mesh a camera draws: the mesh's bounds, placed by the object's matrix, as a
/// fraction of the view's height (the box's largest side over the view's height at the box's distance,
/// or the orthographic view's height), times the quality's bias; the coarsest level whose screen height
/// that is below, but never finer than the quality allows.
/// </summary>
internal readonly struct LevelOfDetailPicker
{
    private readonly QualityState? _quality;
    private readonly Vector3 _eye;
    private readonly float _heightScale;
    private readonly bool _orthographic;

    private LevelOfDetailPicker(QualityState? quality, Vector3 eye, float heightScale, bool orthographic)
    {
        _quality = quality;
        _eye = eye;
        _heightScale = heightScale;
        _orthographic = orthographic;
    }

    public static LevelOfDetailPicker For(Camera camera, QualityState quality)
    {
        float scale = camera.Orthographic
            ? 1f / (2f * MathF.Max(camera.OrthographicSize, 1e-6f))
            : 1f / (2f * MathF.Tan(Math.Clamp(camera.FieldOfView, 1e-3f, 179.9f) * (MathF.PI / 360f)));
        return new LevelOfDetailPicker(quality, camera.SceneObject.Position, scale, camera.Orthographic);
    }

    public Mesh Pick(Mesh mesh, in Matrix4x4 objectToWorld)
    {
        var levels = mesh.LevelsOfDetail;
        if (levels.Count == 0 || _quality is not { UseLevelsOfDetail: true } quality)
        {
            return mesh;
        }

        float height = ScreenHeight(mesh.GetBounds(), objectToWorld) * quality.LodBias;
        int picked = 0;
        while (picked < levels.Count && height < levels[picked].ScreenHeight)
        {
            picked++;
        }

        picked = Math.Max(picked, Math.Min(quality.MaximumLodLevel, levels.Count));
        return picked == 0 ? mesh : levels[picked - 1].Mesh ?? mesh;
    }

    /// <summary>The fraction of the view's height the box covers; infinite when the eye is at its centre.</summary>
    public float ScreenHeight((Vector3 Min, Vector3 Max) bounds, in Matrix4x4 objectToWorld)
    {
        var center = Vector3.Transform((bounds.Min + bounds.Max) * 0.5f, objectToWorld);
        var half = (bounds.Max - bounds.Min) * 0.5f;

        // The world box around the placed one: each world axis gathers every local axis's reach.
        float x = (MathF.Abs(objectToWorld.M11) * half.X) + (MathF.Abs(objectToWorld.M21) * half.Y) + (MathF.Abs(objectToWorld.M31) * half.Z);
        float y = (MathF.Abs(objectToWorld.M12) * half.X) + (MathF.Abs(objectToWorld.M22) * half.Y) + (MathF.Abs(objectToWorld.M32) * half.Z);
        float z = (MathF.Abs(objectToWorld.M13) * half.X) + (MathF.Abs(objectToWorld.M23) * half.Y) + (MathF.Abs(objectToWorld.M33) * half.Z);
        float size = 2f * MathF.Max(x, MathF.Max(y, z));
        if (_orthographic)
        {
            return size * _heightScale;
        }

        float distance = Vector3.Distance(center, _eye);
        return distance > 0f ? size * _heightScale / distance : float.PositiveInfinity;
    }
}
