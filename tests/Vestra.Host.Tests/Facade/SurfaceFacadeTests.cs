/*
 * Drives SurfaceGpuInstance from Lua, both through the LuaHelper functions that place copies and
 * through the component's own SetSurfaceUpdateMatrix. The constructor makes a template object with
 * a mesh and an instancing material and publishes it to Lua as the global "stones". It also
 * defines Try, which turns a failing script into a false flag and a message. Tests then inspect
 * the component's matrices, its GPU upload count and the managed memory allocated by the calls.
 */
using System.Numerics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;

namespace Vestra.Host.Tests.Facade;

/// <summary>The instanced-surface operations called from Lua, with Lua arrays of vectors, rotations and matrices.</summary>
public sealed class SurfaceFacadeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the game and its runtime exist before the
    /// template object and the mesh are created.
    /// </summary>
    private readonly AttachedGame _game = new();
    private readonly SceneObject _template = new("Stones");
    private readonly Mesh _mesh = PrimitiveMeshes.CreateCube(name: "Stone");

    public SurfaceFacadeTests()
    {
        _template.AddComponent<MeshFilter>().SharedMesh = _mesh;
        _template.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { EnableInstancing = true };
        // Find looks the template up by its name, "Stones". Try turns its second result into text,
        // so even a returned boolean arrives as a string.
        _game.Run("""
            stones = SceneObject.Find("Stones")
            function Try(code) local ok, message = pcall(load(code)); return ok, tostring(message) end
            """);
    }

    public void Dispose()
    {
        // The test created this mesh and releases it itself, while the runtime still exists.
        _mesh.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void Lua_arrays_become_the_copies_and_the_component_is_added_once()
    {
        // The second call has one more position than the first. Three matrices on a single
        // component then prove that the placement was replaced rather than appended to or put on a
        // second component. Rotations and scales may be shorter than the positions, or empty.
        _game.Run("""
            LuaHelper.SetSurfaceUpdateInfo(stones, { Vector3(1, 0, 0), Vector3(2, 0, 0) }, { Quaternion.Euler(0, 90, 0) }, {})
            LuaHelper.SetSurfaceUpdateInfo(stones, { Vector3(1, 0, 0), Vector3(2, 0, 0), Vector3(3, 0, 0) }, {}, { Vector3(2, 2, 2) })
            """);
        var surface = Assert.Single(_template.Components.OfType<SurfaceGpuInstance>());
        Assert.Equal([1f, 2f, 3f], surface.drawMeshMatrices!.Select(m => m.Translation.X));
        // With no rotation given, M11 is the plain x scale of the first copy, the one that has an
        // entry in the scales array.
        Assert.Equal(2f, surface.drawMeshMatrices![0].M11, 5);

        _game.Run("LuaHelper.SetSurfaceUpdateMatrices(stones, { Matrix4x4.TRS(Vector3(0, 5, 0), Quaternion.identity, Vector3(1, 1, 1)) })");
        Assert.Equal(new Vector3(0, 5, 0), Assert.Single(surface.drawMeshMatrices!).Translation);
        // The first true is pcall's success; the text "true" is the function's own result after
        // tostring.
        Assert.Equal([true, "true"], _game.Call("Try", "return LuaHelper.CheckSurfaceUpdateIns(-1)"));
    }

    [Fact]
    public void Copies_moved_in_place_from_Lua_go_to_the_GPU_again_without_a_new_array()
    {
        _game.Run("""
            LuaHelper.SetSurfaceUpdateInfo(stones, { Vector3(1, 0, 0), Vector3(2, 0, 0) }, {}, {})
            lawn = stones:GetComponent("SurfaceGpuInstance")
            function Sway(y)
                for i = 0, 1 do
                    lawn:SetSurfaceUpdateMatrix(i, Matrix4x4.TRS(Vector3(i, y, 0), Quaternion.identity, Vector3(1, 1, 1)))
                end
            end
            Sway(1)
            """);
        var surface = _template.GetComponent<SurfaceGpuInstance>()!;
        var placed = surface.drawMeshMatrices!;
        _game.Scene.RunFrames();
        // Read after a frame has uploaded the initial placement, as the baseline for the count
        // below.
        int uploads = surface.GpuMatrices!.UploadCount;

        // The test's own way in (a call with arguments and results) allocates the same for 1 sway or 101.
        _game.Run("function SwayTimes(n) for k = 1, n do Sway(3) end end");
        // An unmeasured warm-up, so that one-time costs of the first call stay out of the figures.
        _game.Call("SwayTimes", 1);
        // The least of a few tries, so a collector step that lands in one try does not count as the sways'.
        long once = LeastAllocated(() => _game.Call("SwayTimes", 1));
        // Subtracting the one-sway cost removes the overhead of the call itself and leaves the 100
        // extra sways, or 200 matrix writes, which must allocate nothing.
        long allocated = LeastAllocated(() => _game.Call("SwayTimes", 101)) - once;
        _game.Scene.RunFrames();

        Assert.Same(placed, surface.drawMeshMatrices);
        Assert.Equal([3f, 3f], placed.Select(m => m.Translation.Y));
        // The many writes since the baseline collapse into one upload, made by the single frame
        // above.
        Assert.Equal(uploads + 1, surface.GpuMatrices.UploadCount);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Two copies have valid indices 0 and 1, so 2 and -1 test just past either end. The fresh
    /// component has never been given a placement and reports that instead of a range.
    /// </summary>
    [Theory]
    [InlineData("stones:GetComponent('SurfaceGpuInstance'):SetSurfaceUpdateMatrix(2, Matrix4x4.identity)", "copies 0 to 1")]
    [InlineData("stones:GetComponent('SurfaceGpuInstance'):SetSurfaceUpdateMatrix(-1, Matrix4x4.identity)", "copies 0 to 1")]
    [InlineData("SceneObject('Fresh'):AddComponent(SurfaceGpuInstance()):SetSurfaceUpdateMatrix(0, Matrix4x4.identity)", "no copies yet")]
    public void A_copy_moved_in_place_outside_the_placement_is_a_script_error_that_keeps_the_copies(string call, string named)
    {
        _game.Run("LuaHelper.SetSurfaceUpdateInfo(stones, { Vector3(1, 0, 0), Vector3(2, 0, 0) }, {}, {})");

        var result = _game.Call("Try", call);

        Assert.Equal(false, result[0]);
        Assert.Contains(named, (string)result[1]!, StringComparison.Ordinal);
        // The failed call must leave both original copies where they were.
        Assert.Equal([1f, 2f], _template.GetComponent<SurfaceGpuInstance>()!.drawMeshMatrices!.Select(m => m.Translation.X));
    }

    /// <summary>
    /// An empty table is a valid argument, as other tests here show, but nil is not; the message
    /// has to name the argument or component that is missing.
    /// </summary>
    [Theory]
    [InlineData("LuaHelper.SetSurfaceUpdateInfo(stones, { Vector3(1, 0, 0) }, nil, {})", "rotations")]
    [InlineData("LuaHelper.SetSurfaceUpdateInfo(stones, { Vector3(1, 0, 0) }, {}, nil)", "scales")]
    [InlineData("LuaHelper.SetSurfaceUpdateMatrices(nil, {})", "template")]
    [InlineData("LuaHelper.SetSurfaceUpdateMatrices(SceneObject('Bare'), {})", "MeshFilter")]
    public void Missing_arguments_and_parts_are_script_errors_that_say_what_is_missing(string call, string named)
    {
        var result = _game.Call("Try", call);

        Assert.Equal(false, result[0]);
        Assert.Contains(named, (string)result[1]!, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts managed bytes of the current thread alone, so work on other threads does not blur the
    /// result. It runs the action five times, so the action must be repeatable.
    /// </summary>
    private static long LeastAllocated(Action action)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            action();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
