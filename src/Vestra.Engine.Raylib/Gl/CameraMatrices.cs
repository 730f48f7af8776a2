using System.Numerics;

namespace Vestra.Engine.Raylib;

/// <summary>One camera's view, projection and their product, with where it stands.</summary>
internal readonly record struct CameraMatrices(Matrix4x4 View, Matrix4x4 Projection, Matrix4x4 ViewProjection, Vector3 Position);
