using System.Numerics;
using System.Runtime.InteropServices;

namespace Vestra.Host.ModelView;

/// <summary>The vec3 of the model-view callbacks: three 32-bit floats passed by value, as C passes a struct of three floats.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct NativeVec3(float x, float y, float z)
{
    public Vector3 ToVector3() => new(x, y, z);
}
