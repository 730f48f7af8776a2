using System.Runtime.InteropServices;

namespace Nox2D.ModelView;

/// <summary>
/// The host's model-view callbacks as the 2D engine keeps them: nine C function pointers in this order,
/// one pointer wide each (72 bytes on a 64-bit build). Handles are opaque pointer-sized values; booleans
/// are 32-bit integers.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct K3DModelViewBridgeTable
{
    /// <summary>Create(const char* sName) → handle; the name is NUL-terminated UTF-8, null for none.</summary>
    public delegate* unmanaged[Cdecl]<byte*, nint> Create;

    public delegate* unmanaged[Cdecl]<nint, void> Free;

    /// <summary>GetContentTexturePtr(thiz) → the native texture handle, or 0 while there is none.</summary>
    public delegate* unmanaged[Cdecl]<nint, nint> GetContentTexturePtr;

    public delegate* unmanaged[Cdecl]<nint, int> GetActive;

    public delegate* unmanaged[Cdecl]<nint, int, void> SetActive;

    public delegate* unmanaged[Cdecl]<nint, int, int, void> SetContentTextureSize;

    /// <summary>SetCameraProperties(thiz, focalPoint, focalDistance, rotation, fov, targetDisplay).</summary>
    public delegate* unmanaged[Cdecl]<nint, Vec3, float, Vec3, float, int, void> SetCameraProperties;

    public delegate* unmanaged[Cdecl]<nint, int, void> SetOutLine;

    public delegate* unmanaged[Cdecl]<nint, int, void> SetContentTexureAntiAliasing;
}
