/*
 * Compares the cost of app model views with a hand-written raylib loop, both in a real window.
 * BenchmarkDotNet runs SetupBare for the baseline and SetupApp for the two app benchmarks, and
 * both begin with Open, because the GPU resources need its window. SetupApp obtains the callback
 * table through Keep, creates the views and adds a component that draws them inside RunFrame.
 * Cleanup serves either setup, as whatever the other one would have made is still empty or null.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Vestra.Bench.Engine;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Raylib;
using Vestra.Engine.Scene;
using Vestra.Host;
using Vestra.Host.ModelView;
using RL = Raylib_cs.Raylib;

namespace Vestra.Bench.ModelView;

/// <summary>
/// Model views in a real window (run under a display, e.g. <c>xvfb-run -a</c>): 32 views of 256 × 256,
/// each showing the mannequin, rendered every frame and drawn on the game screen, against a bare
/// Raylib-cs loop that renders the same mesh into 32 render textures and draws them likewise.
/// The views are made as the app makes them: through the callback table, named "Mannequin#i", so the
/// template puts every model on the model layer at the origin and every camera sees that layer.
/// </summary>
[MemoryDiagnoser]
public unsafe class ModelViewWindowBenchmarks
{
    private const int Size = 256;
    /// <summary>
    /// The screen holds the drawing grid of 8 columns of 160 and 4 rows of 180, so 32 views fill
    /// it.
    /// </summary>
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;
    /// <summary>
    /// Static because Keep, which fills it, is called from unmanaged code and has no instance.
    /// </summary>
    private static K3DModelViewNativeBridge s_table;

    private readonly List<nint> _views = [];
    private RaylibWindow? _window;
    private EngineRuntime? _runtime;
    private string _dataFolder = null!;
    /// <summary>
    /// Starts empty so that Cleanup can loop over it after SetupApp.
    /// </summary>
    private Raylib_cs.RenderTexture2D[] _bareTargets = [];
    private Raylib_cs.Model _bareModel;
    private Raylib_cs.Camera3D _bareCamera;

    [Params(32)]
    public int Views { get; set; }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare()
    {
        Open();
        var source = MannequinModel.BuildMesh();
        // The second argument counts triangles, not indices: 36 indices make 12 triangles.
        var mesh = new Raylib_cs.Mesh(source.VertexCount, source.Triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        // These spans look straight into the mesh's native buffers, so the Alloc calls have to
        // come first.
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var colors = mesh.ColorsAs<Color32>();
        var indices = mesh.IndicesAs<ushort>();
        for (int i = 0; i < source.VertexCount; i++)
        {
            vertices[i] = source.Vertices[i];
            normals[i] = source.Normals![i];
            uv[i] = source.Uv![i];
            colors[i] = source.Colors![i];
        }

        for (int i = 0; i < source.Triangles.Length; i++)
        {
            // Mesh indices are 16-bit here, so the highest vertex number that fits is 65,535.
            indices[i] = (ushort)source.Triangles[i];
        }

        // Upload first: it writes the GPU buffer ids into the mesh, and LoadModelFromMesh takes
        // the struct by value, ids included.
        RL.UploadMesh(ref mesh, false);
        _bareModel = RL.LoadModelFromMesh(mesh);
        // Shares the target height 0.9 and the 38 with the SetCameraProperties call in SetupApp;
        // the camera stands √(1.5² + 0.4² + 2.6²) ≈ 3.03 from its target.
        _bareCamera = new Raylib_cs.Camera3D(new Vector3(1.5f, 1.3f, 2.6f), new Vector3(0f, 0.9f, 0f), Vector3.UnitY, 38f, Raylib_cs.CameraProjection.Perspective);
        _bareTargets = new Raylib_cs.RenderTexture2D[Views];
        for (int i = 0; i < Views; i++)
        {
            _bareTargets[i] = RL.LoadRenderTexture(Size, Size);
        }
    }

    [GlobalSetup(Targets = [nameof(AppViews), nameof(AppViewsWithOutline)])]
    public void SetupApp()
    {
        Open();
        _runtime = BenchWindows.CreateRuntime(_window!, ScreenWidth, ScreenHeight, _dataFolder);
        new SceneObject("GameManager").AddComponent<GameManager>();
        _runtime.RunFrame();

        // Has to be in place before Init, which leads to Keep being called with the table; any
        // other export name resolves to 0.
        Nox2DLibrary.ExportResolver = static name => name == "SetK3DModelViewBridge" ? (nint)(delegate* unmanaged[Cdecl]<nint, void>)&Keep : 0;
        K3DModelViewNativeBridge.Init();
        for (int i = 0; i < Views; i++)
        {
            // The callback takes a C string, hence the explicit zero; the number gives each view
            // its own name.
            var name = System.Text.Encoding.UTF8.GetBytes("Mannequin#" + i + "\0");
            nint thiz;
            fixed (byte* p = name)
            {
                thiz = s_table.Create(p);
            }

            s_table.SetContentTextureSize(thiz, Size, Size);
            s_table.SetCameraProperties(thiz, new NativeVec3(0f, 0.9f, 0f), 3f, new NativeVec3(8f, 30f, 0f), 38f, 3);
            s_table.SetActive(thiz, 1);
            _views.Add(thiz);
        }

        // Shares the _views list itself, so the component draws whatever that list holds.
        new SceneObject("Interface").AddComponent(new ViewQuads(_views));
        // Warm-up frames keep first-time work out of the measurement.
        for (int i = 0; i < 5; i++)
        {
            _runtime.RunFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Teardown runs against the order of creation: views before their runtime, and GPU targets
        // before the window whose context owns them.
        foreach (var thiz in _views)
        {
            s_table.Free(thiz);
        }

        foreach (var target in _bareTargets)
        {
            RL.UnloadRenderTexture(target);
        }

        _runtime?.Dispose();
        _window?.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    /// <summary>What the views cost at least: the same meshes into the same targets, raylib's batch and shader.</summary>
    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        foreach (var target in _bareTargets)
        {
            RL.BeginTextureMode(target);
            // Alpha 0 leaves the area around the model transparent.
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            RL.BeginMode3D(_bareCamera);
            RL.DrawModel(_bareModel, Vector3.Zero, 1f, Raylib_cs.Color.White);
            RL.EndMode3D();
            RL.EndTextureMode();
        }

        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < _bareTargets.Length; i++)
        {
            var texture = _bareTargets[i].Texture;
            // The negative height flips the image, because OpenGL render textures are stored
            // bottom row first. For i = 10 the position is (10 % 8 * 160, 10 / 8 * 180) = (320,
            // 180).
            RL.DrawTextureRec(texture, new Raylib_cs.Rectangle(0, 0, Size, -Size), new Vector2(i % 8 * 160, i / 8 * 180), Raylib_cs.Color.White);
        }

        RL.EndDrawing();
    }

    [Benchmark]
    public void AppViews() => Frame(outline: false);

    [Benchmark]
    public void AppViewsWithOutline() => Frame(outline: true);

    private void Frame(bool outline)
    {
        foreach (var thiz in _views)
        {
            s_table.SetOutLine(thiz, outline ? 1 : 0);
            // Only the request matters here; ViewQuads asks again for the handle it draws, during
            // RunFrame.
            _ = s_table.GetContentTexturePtr(thiz);
        }

        _runtime!.RunFrame();
    }

    private void Open()
    {
        _dataFolder = Directory.CreateTempSubdirectory("vestra-bench-mvw-").FullName;
        _window = BenchWindows.Open(new WindowOptions { Width = ScreenWidth, Height = ScreenHeight, Title = "Vestra model view bench", Resizable = false });
    }

    /// <summary>
    /// Copies the whole table, so the pointer needs to be valid only during this call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Keep(nint table) => s_table = *(K3DModelViewNativeBridge*)table;

    /// <summary>Draws every view's texture on the game screen, as the 2D interface does.</summary>
    private sealed class ViewQuads(List<nint> views) : Component
    {
        protected override void OnGui()
        {
            var screen = EngineRuntime.Current.Renderer.Screen;
            for (int i = 0; i < views.Count; i++)
            {
                nint handle = s_table.GetContentTexturePtr(views[i]);
                // A zero handle means there is no texture to draw, so that view's cell is skipped.
                if (handle != 0)
                {
                    screen.DrawTexture(handle, i % 8 * 160, i / 8 * 180, Size, Size, Vector2.Zero, Vector2.One, Color.White);
                }
            }
        }
    }
}
