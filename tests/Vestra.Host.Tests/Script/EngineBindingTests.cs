/*
 * Drives the engine's script bindings from Lua chunks and then checks the effects on the C# side.
 * A test prepares objects or input through the fixture, publishes what the script needs with
 * SetValue, runs a chunk whose own asserts cover the values Lua sees, and reads the runtime, the
 * log or Lua globals afterwards. xUnit makes a new instance for each test case, so each starts
 * with a fresh fixture and globals do not carry over.
 */
using System.Numerics;
using Vestra.Engine.Scene;

namespace Vestra.Host.Tests.Script;

public sealed class EngineBindingTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Scene_objects_are_made_posed_parented_and_found_from_Lua()
    {
        // The world position is the root's (1, 2, 3) plus the child's (0, 1, 0), which gives (1,
        // 3, 3). A yaw of 90 degrees then turns forward from +z to +x; the tolerance absorbs
        // rounding.
        _f.Run("""
            local root = SceneObject('Root')
            local child = SceneObject('Child')
            child:SetParent(root)
            root.Position = Vector3(1, 2, 3)
            child.LocalPosition = Vector3(0, 1, 0)
            assert(child.Position == Vector3(1, 3, 3))
            assert(root:Find('Child') == child and child.Parent == root and root.ChildCount == 1)
            assert(SceneObject.Find('Root/Child') == child and child.Path == 'Root/Child')
            child:SetActive(false)
            assert(not child.ActiveInHierarchy and child.ActiveSelf == false)
            root.LocalEulerAngles = Vector3(0, 90, 0)
            local f = root.Forward
            assert(math.abs(f.x - 1) < 1e-5 and math.abs(f.z) < 1e-5)
            root.Layer = 5
            """);
        var root = _f.Runtime.Scene.FindByPath("Root")!;
        // The layer is set on the chunk's last line, so a 5 here also shows that the script ran to
        // its end.
        Assert.Equal(5, root.Layer);
        Assert.Equal(new Vector3(1, 2, 3), root.Position);
    }

    [Fact]
    public void Components_are_found_by_their_Lua_type_name_and_a_destroyed_object_is_null()
    {
        var runner = _f.AddComponent<TaskRunner>("WithComponent");
        // GetComponent finds a component by the name registered here, so this must come before the
        // chunk. The empty callback adds no members: SceneObject and Enabled come from what the
        // binding already knows about components.
        _f.Svr.RegisterType<TaskRunner>("TaskRunner", _ => { });
        _f.Svr.SetValue("obj", runner.SceneObject);
        _f.Run("""
            local c = obj:GetComponent('TaskRunner')
            assert(c.SceneObject == obj and c.Enabled and c:GetComponent('Component') == c)
            assert(obj:GetComponent('Camera') == nil)
            c.Enabled = false
            assert(not vestra.isnull(obj))
            obj:DestroyImmediate()
            assert(vestra.isnull(obj) and vestra.isnull(c))
            """);
        // The Lua references to the object and to its component both read as null once the object
        // is destroyed, and the component is dead for C# too.
        Assert.False(runner.IsAlive);
    }

    [Fact]
    public void Time_screen_input_and_colours_read_the_current_runtime()
    {
        _f.Runtime.Input.SetKey(32, true);
        _f.Runtime.Input.SetAxis("Horizontal", 0.5f);
        // One frame brings FrameCount to 1 and gives DeltaTime a value, with the key and axis set
        // beforehand.
        _f.Runtime.RunFrame();
        _f.Run("""
            assert(Time.FrameCount == 1 and Time.DeltaTime > 0)
            assert(Screen.Width == 1280 and Screen.Height == 720)
            assert(Input.GetKey(32) and not Input.GetKey(33) and Input.GetAxis('Horizontal') == 0.5)
            Input.ImeCompositionPosition = Vector2(10, 20)
            local c = Color(1, 0.5, 0) * 2
            assert(c.g == 1 and c.a == 2 and Color.white == Color(1, 1, 1, 1))
            local q = Quaternion.Euler(0, 90, 0)
            assert(math.abs(q.eulerAngles.y - 90) < 1e-3)
            Time.TargetFrameRate = 30
            """);
        // The script's writes must land in the runtime itself. In the chunk, a colour made without
        // alpha has alpha 1, so doubling (1, 0.5, 0) gives g = 1 and a = 2.
        Assert.Equal(new Vector2(10, 20), _f.Runtime.Input.ImeCompositionPosition);
        Assert.Equal(30, _f.Runtime.Time.TargetFrameRate);
    }

    [Fact]
    public void Script_log_lines_reach_the_engine_log()
    {
        _f.Run("Log.Info('hello from lua') Log.Warning('careful')");
        Assert.Contains("hello from lua", _f.LogSink.Messages);
        Assert.Contains("careful", _f.LogSink.Messages);
    }

    [Fact]
    public void A_Lua_frame_task_can_start_from_a_component_method_name()
    {
        var runner = _f.AddComponent<NamedTaskRunner>();
        _f.Svr.SetValue("named", runner);
        _f.Run("handle = named:StartFrameTask('Count')");
        // The first step runs inside StartFrameTask, before any frame does.
        Assert.Equal(1, runner.Steps);
        // This frame resumes the task after its only yield, where it ends.
        _f.Runtime.RunFrame();
        Assert.Equal(true, _f.Svr.GetValue("handle.IsFinished"));
    }

    /// <summary>What a hostile script hands the engine's meshes, primitives, textures and screen is a Lua error at its own line, naming the member.</summary>
    [Theory]
    [InlineData("mesh.Triangles = { 0, 1, 99999 }", "Mesh.Triangles: index 99999 (element 3) is not a vertex of mesh 'm', which has 3 (0 to 2).")]
    [InlineData("mesh.Triangles = { 0, -1, 2 }", "Mesh.Triangles: index -1 (element 2) is not a vertex")]
    [InlineData("Mesh('e').Triangles = { 0, 1, 2 }", "Mesh.Triangles: mesh 'e' has no vertices yet; set the vertices before the triangles.")]
    [InlineData("mesh:SetTriangles({ 0, 1, 2 }, 100000000)", "Mesh.SetTriangles: sub-mesh 100000000 of mesh 'm' is not one of 0 to 255.")]
    [InlineData("mesh.Vertices = {}", "Mesh.Vertices: mesh 'm' has triangles that use vertex 2, so 0 vertices are too few")]
    [InlineData("mesh.Normals = { Vector3(0, 0, 1) }", "Mesh.Normals: mesh 'm' has 3 vertices, so it takes 3 Normals, not 1.")]
    [InlineData("mesh.Uv2 = { Vector2(0, 0) }", "Mesh.Uv2: mesh 'm' has 3 vertices, so it takes 3 Uv2, not 1.")]
    [InlineData("mesh.BoneIndices = { Vector4(0, 0, 0, 0) }", "Mesh.BoneIndices: mesh 'm' has 3 vertices, so it takes 3 BoneIndices, not 1.")]
    [InlineData("PrimitiveMeshes.CreateSphere(1, 1000000, 100)", "PrimitiveMeshes.CreateSphere: 1000000 segments and 100 rings do not make a sphere")]
    [InlineData("Screen.SetResolution(16385, 16, false)", "Screen.SetResolution: the game cannot render at 16385x16; each side must be 1 to 16384")]
    [InlineData("Screen.SetResolution(16384, 16384, false)", "the whole at most 33,554,432 pixels.")]
    [InlineData("RenderTexture(16385, 16, 24)", "A render texture is at most 16384x16384 on this device, got 16385x16.")]
    [InlineData("Texture2D('t', 100000, 100000)", "A texture is 1 to 16384 pixels a side, got 100000x100000.")]
    [InlineData("mesh.Validate(nil)", "bad argument #1 to 'Mesh.Validate' (Mesh expected, got nil)")]
    public void A_value_the_engine_cannot_use_is_a_Lua_error_where_the_script_hands_it_over(string statement, string message)
    {
        // With two dollar signs, only doubled braces insert the statement, and Lua's single braces
        // stay literal. pcall keeps the error in globals for C# to read, and Validate afterwards
        // checks that the refused value left the mesh intact.
        _f.Run($$"""
            mesh = Mesh('m')
            mesh.Vertices = { Vector3(0, 0, 0), Vector3(1, 0, 0), Vector3(0, 1, 0) }
            mesh.Triangles = { 0, 1, 2 }
            ok, err = pcall(function()
                {{statement}}
            end)
            mesh:Validate()
            """);

        Assert.Equal(false, _f.Svr.GetValue("ok"));
        var error = Assert.IsType<string>(_f.Svr.GetValue("err"));
        // The statement stands on the chunk's fifth line, so adding or removing a line above it
        // changes this prefix.
        Assert.StartsWith("chunk:5: ", error, StringComparison.Ordinal);
        // Elements are counted from 1, as in Lua, but vertex indices from 0. For the resolution,
        // each side may be 16384, yet 16384 x 16384 is 268,435,456 pixels, above the separate
        // limit on the total.
        Assert.Contains(message, error, StringComparison.Ordinal);
        // A refused SetResolution must leave the screen as it was.
        Assert.Equal((1280, 720), (_f.Runtime.Screen.Width, _f.Runtime.Screen.Height));
    }

    private sealed class NamedTaskRunner : Component
    {
        public int Steps { get; private set; }

        /// <summary>
        /// Private and without callers in C#: the script reaches it by name through StartFrameTask.
        /// </summary>
        private System.Collections.IEnumerator Count()
        {
            Steps++;
            yield return null;
        }
    }
}
