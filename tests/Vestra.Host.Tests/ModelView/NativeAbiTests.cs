/*
 * Builds a small C library, lets it receive the host's callback table through the 2D engine's
 * entry point, and calls the table back from C. The one test works in a strict order: compile and
 * load the library, redirect the entry-point lookup to it, run Init so the table is handed over,
 * then create a view and drive it through the exports. C# reaches those exports by name through
 * unmanaged function pointers, and checks the results on the managed view behind the returned
 * handle. The library handle and temporary folder are instance state, released in Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Vestra.Engine.Mathematics;
using Vestra.Host.ModelView;
using Vestra.Host.Tests.Host;

namespace Vestra.Host.Tests.ModelView;

/// <summary>
/// The callback table seen from real C: a small shared library built here takes the table through the
/// 2D engine's entry point (looked up by name, as the host looks up the 2D engine's), copies it, scribbles
/// over the host's temporary, and calls every entry with known values (vec3 by value included).
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed unsafe class NativeAbiTests : IDisposable
{
    /// <summary>
    /// The C struct is matched to the host's table by position and size alone, not by name. Moving,
    /// adding or retyping a member here without the same change in the host would send calls to the
    /// wrong function or garble their arguments.
    /// </summary>
    private const string Source = """
        #include <stdint.h>
        #include <stddef.h>
        #include <string.h>

        typedef struct { float x, y, z; } vec3;

        typedef struct {
            void* (*Create)(const char* sName);
            void (*Free)(void* thiz);
            void* (*GetContentTexturePtr)(void* thiz);
            int32_t (*GetActive)(void* thiz);
            void (*SetActive)(void* thiz, int32_t value);
            void (*SetContentTextureSize)(void* thiz, int32_t width, int32_t height);
            void (*SetCameraProperties)(void* thiz, vec3 focalPoint, float focalDistance, vec3 rotation, float fov, int32_t targetDisplay);
            void (*SetOutLine)(void* thiz, int32_t value);
            void (*SetContentTexureAntiAliasing)(void* thiz, int32_t antiAliasing);
        } K3DModelViewBridge;

        static K3DModelViewBridge bridge;
        static int copies;

        void SetK3DModelViewBridge(const K3DModelViewBridge* table)
        {
            memcpy(&bridge, table, sizeof bridge);
            copies++;
            /* The host keeps nothing of its temporary: whatever is written here must not matter. */
            memset((void*)table, 0xAB, sizeof *table);
        }

        int abi_table_size(void) { return (int)sizeof(K3DModelViewBridge); }
        int abi_offset_of_camera(void) { return (int)offsetof(K3DModelViewBridge, SetCameraProperties); }
        int abi_copies(void) { return copies; }
        void* abi_create(const char* name) { return bridge.Create(name); }
        void abi_free(void* view) { bridge.Free(view); }
        void* abi_texture(void* view) { return bridge.GetContentTexturePtr(view); }
        int32_t abi_get_active(void* view) { return bridge.GetActive(view); }
        void abi_set_active(void* view, int32_t value) { bridge.SetActive(view, value); }
        void abi_set_size(void* view) { bridge.SetContentTextureSize(view, 300, -200); }

        void abi_set_camera(void* view)
        {
            vec3 focal = { 0.5f, 1.25f, -2.0f };
            vec3 rotation = { 10.0f, 180.0f, -30.0f };
            bridge.SetCameraProperties(view, focal, 3.5f, rotation, 27.5f, 7);
        }

        void abi_set_outline(void* view, int32_t value) { bridge.SetOutLine(view, value); }
        void abi_set_anti_aliasing(void* view) { bridge.SetContentTexureAntiAliasing(view, 4); }
        """;

    private readonly ModelViewFixture _f = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-abi-").FullName;
    /// <summary>
    /// Zero until the test has loaded the library, so Dispose can tell whether there is anything to
    /// free when the build or load failed.
    /// </summary>
    private nint _library;

    /// <summary>
    /// The order matters: the fixture goes while the library's code is still mapped, then the
    /// library is freed, then the folder is deleted, since some platforms refuse to delete a loaded
    /// library. A folder that still cannot be removed does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _f.Dispose();
        if (_library != 0)
        {
            NativeLibrary.Free(_library);
        }

        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [CCompilerFact]
    public void C_receives_the_table_through_the_entry_point_and_every_entry_gets_its_arguments()
    {
        _library = NativeLibrary.Load(CCompiler.BuildSharedLibrary(Source, _folder, "vestra_mv_abi"));
        // Only the table's entry point leads to the C library; other names go to the fake engine.
        // This must be in place before Init, which performs the lookup.
        Nox2DLibrary.UseResolverOnly(name => name == "SetK3DModelViewBridge" ? NativeLibrary.GetExport(_library, name) : FakeNox2D.Resolve(name));

        K3DModelViewNativeBridge.Init();

        Assert.Equal(1, Call<int>("abi_copies"));
        // Nine pointers without padding, 72 bytes in a 64-bit process; the camera entry follows
        // six others, so it sits at byte 48.
        Assert.Equal(9 * sizeof(nint), Call<int>("abi_table_size"));
        Assert.Equal(6 * sizeof(nint), Call<int>("abi_offset_of_camera"));

        // ToArray leaves out the terminator that the compiler puts after a UTF-8 literal, so the
        // zero byte is written out for C. The non-ASCII characters show that the name is decoded
        // as UTF-8.
        var name = "Mannequin#abi 模型\0"u8.ToArray();
        nint view;
        fixed (byte* p = name)
        {
            view = ((delegate* unmanaged[Cdecl]<byte*, nint>)Export("abi_create"))(p);
        }

        Assert.NotEqual(0, view);
        var model = _f.View(view);
        Assert.Same(model, _f.Registry.GetView("Mannequin#abi 模型"));

        ((delegate* unmanaged[Cdecl]<nint, void>)Export("abi_set_camera"))(view);
        Assert.Equal(new Vector3(0.5f, 1.25f, -2f), model.m_FocalPoint.LocalPosition);
        var expected = Euler.ToQuaternion(10f, 180f, -30f);
        // A quaternion and its negation are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(Math.Abs(Quaternion.Dot(expected, model.m_FocalPoint.LocalRotation)) > 0.99999f);
        // The focal distance of 3.5 becomes the eye's local z of -3.5, behind the focal point.
        Assert.Equal(new Vector3(0f, 0f, -3.5f), model.m_EyePoint.LocalPosition);
        Assert.Equal((27.5f, 7), (model.m_Camera.FieldOfView, model.m_Camera.TargetDisplay));

        ((delegate* unmanaged[Cdecl]<nint, void>)Export("abi_set_size"))(view);
        Assert.Equal((300, -200), (model.m_ContentWidth, model.m_ContentHeight));
        ((delegate* unmanaged[Cdecl]<nint, void>)Export("abi_set_anti_aliasing"))(view);
        Assert.Equal(4, model.m_ContextAntiAliasing);

        var getActive = (delegate* unmanaged[Cdecl]<nint, int>)Export("abi_get_active");
        var setActive = (delegate* unmanaged[Cdecl]<nint, int, void>)Export("abi_set_active");
        Assert.Equal(0, getActive(view));
        // Values other than 0 and 1 count as on: 2 reads back as 1 here, and -1 switches the
        // outline on below.
        setActive(view, 2);
        Assert.Equal(1, getActive(view));

        ((delegate* unmanaged[Cdecl]<nint, int, void>)Export("abi_set_outline"))(view, -1);
        Assert.True(model.m_bOutLine);
        // The outline takes the content size plus one, even for a negative side: 300 gives 301 and
        // -200 gives -199.
        Assert.Equal((301, -199), (model.m_OutLineComponent!.ContentWidth, model.m_OutLineComponent.ContentHeight));

        var texture = (delegate* unmanaged[Cdecl]<nint, nint>)Export("abi_texture");
        // The height is still -200 and this test has run no frame, so C gets a null pointer. After
        // a positive size and a frame it gets the texture's native handle.
        Assert.Equal(0, texture(view));
        _f.View(view).SetContentTextureSize(300, 200);
        _f.RunFrames();
        Assert.Equal(model.m_ContentTexture!.NativeHandle, texture(view));

        ((delegate* unmanaged[Cdecl]<nint, void>)Export("abi_free"))(view);
        Assert.False(K3DModelViewHandles.IsLive(view));
        Assert.Empty(_f.Registry.m_K3DViewObjectList);
    }

    private nint Export(string name) => NativeLibrary.GetExport(_library, name);

    /// <summary>
    /// For exports without parameters. T must match the C return type, because nothing checks the
    /// signature behind the pointer.
    /// </summary>
    private T Call<T>(string name)
        where T : unmanaged => ((delegate* unmanaged[Cdecl]<T>)Export(name))();
}
