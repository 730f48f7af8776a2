using System.Runtime.InteropServices;

namespace Nox2D.ModelView;

/// <summary>Three floats passed by value across the model-view callbacks (a focal point, a rotation).</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Vec3(float X, float Y, float Z);
