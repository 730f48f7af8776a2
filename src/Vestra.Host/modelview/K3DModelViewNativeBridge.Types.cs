using System.Runtime.InteropServices;

namespace Vestra.Host.ModelView;

public unsafe partial struct K3DModelViewNativeBridge
{
    /// <summary>One C function type per entry of the table, named like it; booleans are 32-bit integers (non-zero is true).</summary>
    public static class Types
    {
        /// <summary>sName: NUL-terminated UTF-8, or null for none. Returns the view handle.</summary>
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate nint Create(byte* sName);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void Free(nint thiz);

        /// <summary>The native texture handle, or 0 while there is none.</summary>
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate nint GetContentTexturePtr(nint thiz);

        /// <summary>Exactly 1 or 0.</summary>
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate int GetActive(nint thiz);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void SetActive(nint thiz, int value);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void SetContentTextureSize(nint thiz, int width, int height);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void SetCameraProperties(nint thiz, NativeVec3 focalPoint, float focalDistance, NativeVec3 rotation, float fov, int targetDisplay);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void SetOutLine(nint thiz, int value);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void SetContentTexureAntiAliasing(nint thiz, int antiAliasing);
    }
}
