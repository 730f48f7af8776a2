using System.Runtime.InteropServices;

namespace Vestra.Host.ModelView;

/// <summary>
/// The model-view callback table as the 2D engine reads it: nine C function pointers in this order, one
/// pointer wide each (72 bytes on a 64-bit build). <see cref="Init"/> fills one in a temporary with the
/// functions of <see cref="Calls"/> and hands its address to the 2D engine's SetK3DModelViewBridge,
/// which copies the pointers during the call; the host keeps nothing of it.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe partial struct K3DModelViewNativeBridge
{
    public delegate* unmanaged[Cdecl]<byte*, nint> Create;
    public delegate* unmanaged[Cdecl]<nint, void> Free;
    public delegate* unmanaged[Cdecl]<nint, nint> GetContentTexturePtr;
    public delegate* unmanaged[Cdecl]<nint, int> GetActive;
    public delegate* unmanaged[Cdecl]<nint, int, void> SetActive;
    public delegate* unmanaged[Cdecl]<nint, int, int, void> SetContentTextureSize;
    public delegate* unmanaged[Cdecl]<nint, NativeVec3, float, NativeVec3, float, int, void> SetCameraProperties;
    public delegate* unmanaged[Cdecl]<nint, int, void> SetOutLine;
    public delegate* unmanaged[Cdecl]<nint, int, void> SetContentTexureAntiAliasing;

    private static readonly NativeEntryPoint s_setBridge = new(nameof(SetK3DModelViewBridge));

    /// <summary>The table of this process's callbacks.</summary>
    public static K3DModelViewNativeBridge Filled => new()
    {
        Create = &Calls.Create,
        Free = &Calls.Free,
        GetContentTexturePtr = &Calls.GetContentTexturePtr,
        GetActive = &Calls.GetActive,
        SetActive = &Calls.SetActive,
        SetContentTextureSize = &Calls.SetContentTextureSize,
        SetCameraProperties = &Calls.SetCameraProperties,
        SetOutLine = &Calls.SetOutLine,
        SetContentTexureAntiAliasing = &Calls.SetContentTexureAntiAliasing,
    };

    /// <summary>Hands the table to the 2D engine, from a temporary that ends when this returns.</summary>
    public static void Init()
    {
        var table = Filled;
        SetK3DModelViewBridge(&table);
    }

    /// <summary>The 2D engine's entry point: takes the table by address and copies it during the call.</summary>
    public static void SetK3DModelViewBridge(K3DModelViewNativeBridge* table) =>
        ((delegate* unmanaged[Cdecl]<nint, void>)s_setBridge.Address)((nint)table);
}
