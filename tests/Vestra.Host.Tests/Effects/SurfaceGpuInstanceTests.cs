/*
 * Checks how a component draws many copies of its object's mesh in a single instanced call, by
 * placing copies and then reading back the matrices, the recorded draws or the log. xUnit builds
 * the class anew for each test, so each test starts from a fresh runtime, camera and template
 * object. Most tests follow one path: a placement call fills drawMeshMatrices, a frame is run, and
 * the draws of the last frame are inspected. Because drawing happens in the frame step, an effect
 * on the screen or in the log shows up after a frame and not at the placement call.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using Vestra.Host.Script;

namespace Vestra.Host.Tests.Effects;

public sealed class SurfaceGpuInstanceTests : IDisposable
{
    /// <summary>
    /// Neither the rotation nor the scale is an identity value, and the scale differs per axis, so
    /// a copy that fell back to identity instead of the object's own values would fail the matrix
    /// comparison.
    /// </summary>
    private static readonly Quaternion s_ownRotation = Euler.ToQuaternion(0f, 30f, 0f);
    private static readonly Vector3 s_ownScale = new(2f, 1f, 3f);
    /// <summary>
    /// Field initialisers run in textual order, before the constructor body, so the runtime exists
    /// by the time the mesh and the scene objects are created.
    /// </summary>
    private readonly TimedScene _scene = new();
    private readonly SceneObject _template;
    private readonly Mesh _mesh = PrimitiveMeshes.CreateCube(name: "Stone");

    public SurfaceGpuInstanceTests()
    {
        // The camera is kept in no field; it stands at z = -10 so that the frames have a view to
        // draw the template and its copies into.
        new SceneObject("Eye") { Position = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        _template = new SceneObject("Stones") { Position = new Vector3(5, 5, 5), Rotation = s_ownRotation, LocalScale = s_ownScale };
        _template.AddComponent<MeshFilter>().SharedMesh = _mesh;
        _template.AddComponent<MeshRenderer>().SharedMaterial = Instanced();
    }

    public void Dispose()
    {
        _mesh.Dispose();
        _scene.Dispose();
    }

    /// <summary>
    /// The first read adds the component and later reads find the same one. A test that has not
    /// touched this property yet therefore runs its frames without the component.
    /// </summary>
    private SurfaceGpuInstance Surface => _template.GetComponent<SurfaceGpuInstance>() ?? _template.AddComponent<SurfaceGpuInstance>();

    /// <summary>
    /// Reads the last frame alone, so after several frames a single entry means one instanced draw
    /// in that frame, not one in total.
    /// </summary>
    private DrawRecord[] InstancedDraws => _scene.Device.LastFrame.Draws.Where(d => d.Kind == DrawKind.MeshInstanced).ToArray();

    [Fact]
    public void Missing_rotations_and_scales_take_the_objects_own_and_positions_are_world_positions()
    {
        var rotation = Euler.ToQuaternion(0f, 0f, 90f);
        Vector3[] positions = [new(1, 0, 0), new(0, 2, 0), new(0, 0, 3)];

        // One rotation for three positions and no scales: copy 0 uses the 90 degree turn, copies 1
        // and 2 fall back to the object's rotation, and all three take its scale. The template
        // stands at (5, 5, 5), which must not be added to any position.
        Surface.SetSurfaceUpdateInfo(positions, [rotation], []);

        var m = Surface.drawMeshMatrices!;
        Assert.Equal(3, m.Length);
        AssertMatrix(Matrices.TRS(positions[0], rotation, s_ownScale), m[0]);
        AssertMatrix(Matrices.TRS(positions[1], s_ownRotation, s_ownScale), m[1]);
        AssertMatrix(Matrices.TRS(positions[2], s_ownRotation, s_ownScale), m[2]);
    }

    [Fact]
    public void Every_copy_goes_into_one_instanced_draw_per_frame_and_to_the_GPU_once_per_placement()
    {
        Vector3[] positions = [new(-2, 0, 0), new(0, 0, 0), new(2, 0, 0), new(4, 0, 0)];
        Surface.SetSurfaceUpdateInfo(positions, [], []);

        _scene.Frames(0.1f, 0.1f, 0.1f);

        var draw = Assert.Single(InstancedDraws);
        Assert.Equal(4, draw.InstanceCount);
        Assert.Equal(positions, draw.Instances.Select(i => i.Translation));
        // Three frames have been drawn from one placement, so a count of 1 shows that the matrices
        // are not sent again per frame.
        Assert.Equal(1, Surface.GpuMatrices!.UploadCount);

        // Shrinking from 4 copies to 2 must lower the instance count, and the upload count goes on
        // from 1 to 2 instead of starting over.
        Surface.SetSurfaceUpdateInfo(positions[..2], [], []);
        _scene.Frames(0.1f, 0.1f);

        Assert.Equal(2, Assert.Single(InstancedDraws).InstanceCount);
        Assert.Equal(2, Surface.GpuMatrices!.UploadCount);
    }

    [Fact]
    public void The_template_itself_is_drawn_as_well_where_it_stands()
    {
        Surface.SetSurfaceUpdateInfo([Vector3.Zero], [], []);

        _scene.Frame(0.1f);

        // The object's own draw is told apart from the copies by its kind: Mesh for the template
        // at (5, 5, 5), MeshInstanced for the copy at the origin.
        var own = Assert.Single(_scene.Device.LastFrame.Draws, d => d.Kind == DrawKind.Mesh);
        Assert.Equal(_template.Position, own.ObjectToWorld.Translation);
        Assert.Single(InstancedDraws);
    }

    [Fact]
    public void Nothing_is_drawn_before_a_placement_or_after_an_empty_one()
    {
        // Surface has not been read yet, so this frame runs with no instancing component on the
        // template at all.
        _scene.Frame(0.1f);
        Assert.Empty(InstancedDraws);

        Surface.SetSurfaceUpdateInfo([Vector3.Zero, Vector3.One], [], []);
        _scene.Frame(0.1f);
        Assert.Single(InstancedDraws);

        Surface.SetSurfaceUpdateInfo([], [], []);
        _scene.Frames(0.1f, 0.1f);
        Assert.Empty(InstancedDraws);
    }

    [Fact]
    public void Each_placement_call_replaces_the_copies_of_the_other_kind()
    {
        Matrix4x4[] given = [Matrix4x4.CreateTranslation(7, 0, 0), Matrix4x4.CreateTranslation(8, 0, 0)];

        Surface.SetSurfaceUpdateMatrices(given);
        // The array is kept by reference rather than copied, which is why identity is compared
        // here and not just content.
        Assert.Same(given, Surface.drawMeshMatrices);

        Surface.SetSurfaceUpdateInfo([new Vector3(1, 1, 1)], [], []);
        _scene.Frame(0.1f);
        Assert.Equal([new Vector3(1, 1, 1)], Assert.Single(InstancedDraws).Instances.Select(i => i.Translation));

        Surface.SetSurfaceUpdateMatrices(given);
        _scene.Frame(0.1f);
        Assert.Equal(given, Assert.Single(InstancedDraws).Instances);
    }

    [Fact]
    public void The_defaults_are_captured_once_at_the_first_placement()
    {
        Surface.SetSurfaceUpdateInfo([Vector3.Zero], [], []);
        // Turning and scaling the template after the first placement must not reach the second
        // one: the expected matrix still uses the 30 degree yaw and the scale (2, 1, 3).
        _template.EulerAngles = new Vector3(45f, 0f, 0f);
        _template.LocalScale = Vector3.One;

        Surface.SetSurfaceUpdateInfo([Vector3.Zero], [], []);

        AssertMatrix(Matrices.TRS(Vector3.Zero, s_ownRotation, s_ownScale), Surface.drawMeshMatrices![0]);
    }

    [Fact]
    public void Missing_arrays_and_a_missing_mesh_filter_are_null_reference_errors_that_keep_the_copies()
    {
        Matrix4x4[] placed = [Matrix4x4.CreateTranslation(3, 0, 0)];
        Surface.SetSurfaceUpdateMatrices(placed);

        Assert.Throws<NullReferenceException>(() => Surface.SetSurfaceUpdateInfo([Vector3.Zero, Vector3.One], null!, []));
        Assert.Throws<NullReferenceException>(() => Surface.SetSurfaceUpdateInfo([Vector3.Zero], [], null!));
        Assert.Throws<NullReferenceException>(() => Surface.SetSurfaceUpdateMatrices(null!));

        // A failed call leaves no half-built placement behind: the copies are the ones placed before.
        Assert.Same(placed, Surface.drawMeshMatrices);

        // This object has no MeshFilter, so even a valid matrix array is rejected at the call
        // itself, and the message has to name the missing component.
        var bare = new SceneObject("Bare").AddComponent<SurfaceGpuInstance>();
        var error = Assert.Throws<NullReferenceException>(() => bare.SetSurfaceUpdateMatrices([Matrix4x4.Identity]));
        Assert.Contains("MeshFilter", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_draw_logs_one_error_per_frame_and_draws_nothing()
    {
        // This material leaves EnableInstancing unset. The placement is accepted and the refusal
        // comes at draw time, so three frames log three errors.
        _template.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!);
        Surface.SetSurfaceUpdateInfo([Vector3.Zero], [], []);
        _scene.Frames(0.1f, 0.1f, 0.1f);

        Assert.Equal(3, _scene.CountErrors("DrawMeshInstanced refused: material"));
        Assert.Empty(InstancedDraws);

        _template.GetComponent<MeshRenderer>()!.SharedMaterial = Instanced();
        // One copy above the limit, with zero matrices because only the count matters. The prefix
        // checked below contains that count, so the three earlier material errors are not counted
        // again.
        Surface.SetSurfaceUpdateMatrices(new Matrix4x4[SceneRenderer.MaxInstancesPerDraw + 1]);
        _scene.Frames(0.1f, 0.1f);

        Assert.Equal(2, _scene.CountErrors("DrawMeshInstanced refused: " + (SceneRenderer.MaxInstancesPerDraw + 1)));
        Assert.Empty(InstancedDraws);
    }

    [Fact]
    public void A_template_without_a_mesh_renderer_fails_its_frame_step_every_frame()
    {
        var obj = new SceneObject("NoRenderer");
        obj.AddComponent<MeshFilter>().SharedMesh = _mesh;
        // The MeshFilter lets the placement succeed; the absent MeshRenderer is noticed in the
        // frame step, which logs again in the second frame because the first failure does not
        // switch the component off.
        obj.AddComponent<SurfaceGpuInstance>().SetSurfaceUpdateInfo([Vector3.Zero], [], []);

        _scene.Frames(0.1f, 0.1f);

        Assert.Equal(2, _scene.Logged.Entries.Count(e => e.Message.Contains("MeshRenderer", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_facade_adds_the_component_once_and_answers_true_to_any_width()
    {
        LuaHelper.SetSurfaceUpdateInfo(_template, [Vector3.Zero], [], []);
        LuaHelper.SetSurfaceUpdateMatrices(_template, [Matrix4x4.Identity, Matrix4x4.Identity]);
        LuaHelper.SetSurfaceUpdateInfo(_template, [Vector3.Zero], [], []);

        Assert.Single(_template.Components.OfType<SurfaceGpuInstance>());
        Assert.True(LuaHelper.CheckSurfaceUpdateIns(0));
        Assert.True(LuaHelper.CheckSurfaceUpdateIns(-5));
        Assert.True(LuaHelper.CheckSurfaceUpdateIns(int.MaxValue));
    }

    private static Material Instanced() => new(Shader.Find(BuiltinShaders.Lit)!) { EnableInstancing = true, Name = "Stone" };

    private static void AssertMatrix(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // Compares to five decimals, since composing rotation and scale may leave rounding
                // differences in the last digits.
                Assert.Equal(expected[r, c], actual[r, c], 5);
            }
        }
    }
}
