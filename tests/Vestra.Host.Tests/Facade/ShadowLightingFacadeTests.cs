/*
 * Builds small scenes in C#, lets Lua find the objects by name and call LuaHelper on them, then
 * reads the effect from the components, materials or shader globals. Objects must therefore exist
 * before the script runs. Calls that may fail go through a Lua function Try, whose results the C#
 * Try turns into a success flag and an error text. No test runs further frames after its script,
 * so the effects checked come from the calls themselves.
 */
using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using Vestra.Host.Lighting;

namespace Vestra.Host.Tests.Facade;

/// <summary>The shadow, planar-light and lightmap operations as the game's scripts call them.</summary>
public sealed class ShadowLightingFacadeTests : IDisposable
{
    private readonly AttachedGame _game = new();

    /// <summary>
    /// Code that does not compile also ends as a failure: load returns nil, and pcall reports the
    /// attempt to call it. The error is made a string so that it reaches C# as text.
    /// </summary>
    public ShadowLightingFacadeTests() =>
        _game.Run("""
            function Try(code)
                local ok, err = pcall(load(code))
                return ok, err and tostring(err) or nil
            end
            """);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A successful chunk may come back as the flag alone or with a nil after it; both give a null
    /// error. Anything without a leading boolean is a mistake in the test and throws.
    /// </summary>
    private (bool Ok, string? Error) Try(string code) => _game.Call("Try", code) switch
    {
        [bool ok] => (ok, null),
        [bool ok, var err, ..] => (ok, err as string),
        var other => throw new InvalidOperationException("Try gave " + other.Length + " results"),
    };

    /// <summary>
    /// Looked up on each use, so it is the runtime that is current at that moment.
    /// </summary>
    private static ShaderGlobals Globals => EngineRuntime.Current.ShaderGlobals;

    [Fact]
    public void The_shadow_operations_reach_the_shadow_camera_on_the_object()
    {
        // The ground has a mesh, a renderer and its own material, so that ApplyShadow has
        // something to write the shadow texture to.
        var shadow = new SceneObject("ShadowCam").AddComponent<ShadowCamera>();
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.CreateQuad();
        var material = new Material(Shader.Find(CharacterShader.Name)!);
        ground.AddComponent<MeshRenderer>().SharedMaterial = material;

        _game.Run("""
            local cam = SceneObject.Find("ShadowCam")
            LuaHelper.SetShadowCameraRotation(cam, 60, 10, 0)
            LuaHelper.SetShadowCameraOrthographicSize(cam, 8)
            LuaHelper.SetShadowCameraCullingMask(cam, 0x8100)
            LuaHelper.SetFarClipPlane(cam, 44)
            LuaHelper.ApplyShadow(cam, SceneObject.Find("Ground"))
            """);

        var cam = shadow.camera!;
        Assert.Equal(60f, cam.SceneObject.EulerAngles.X, 3);
        // The mask 0x8100 has bits 8 and 15 set; a value with more than one bit shows that the
        // mask is passed whole and not as a layer number.
        Assert.Equal((8f, 0x8100, 44f), (cam.OrthographicSize, cam.CullingMask, cam.FarClipPlane));
        // It must be the same texture object as the camera's rt, not a copy, or the ground would
        // not show what is rendered there.
        Assert.Same(shadow.rt, material.GetTexture("_Shadow"));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void On_an_object_without_a_shadow_camera_the_operations_do_nothing_but_a_missing_object_is_an_error()
    {
        // Creating the object is enough for SceneObject.Find; it needs no component for this test.
        new SceneObject("Plain");

        // All five calls run in one chunk, so the first that raised an error would make the flag
        // false.
        Assert.Equal((true, null), Try("""
            local o = SceneObject.Find("Plain")
            LuaHelper.SetShadowCameraRotation(o, 1, 2, 3)
            LuaHelper.SetShadowCameraOrthographicSize(o, 8)
            LuaHelper.SetShadowCameraCullingMask(o, 1)
            LuaHelper.SetFarClipPlane(o, 4)
            LuaHelper.ApplyShadow(o, o)
            """));

        // A nil object differs from an object without the component: it is an error, and the text
        // names the operation.
        var (ok, error) = Try("LuaHelper.SetFarClipPlane(nil, 4)");
        Assert.False(ok);
        Assert.Contains("SetFarClipPlane", error);
    }

    [Fact]
    public void Set_shader_light_property_publishes_in_the_same_frame()
    {
        new SceneObject("Light").AddComponent<SetShaderLightInformation>();

        // GetComponent finds the component by its type name, and the script passes that component,
        // not the object, to the operation.
        _game.Run("""
            local info = SceneObject.Find("Light"):GetComponent("SetShaderLightInformation")
            LuaHelper.SetShaderLightProperty(info, Vector3(90, 0, 0), 2.5, Color(1, 0, 0, 0.5))
            """);

        // A rotation of 90 degrees about X must be published as a vector with Y = 1, straight up.
        var d = Globals.GetVector("PlaneShaderDirectLight0");
        Assert.Equal(1f, d.Y, 4);
        Assert.Equal(2.5f, Globals.GetFloat("PlaneShaderHeight"));
        Assert.Equal(new Vestra.Engine.Mathematics.Color(1f, 0f, 0f, 0.5f), Globals.GetColor("PlaneShadowColor"));
    }

    [Fact]
    public void Scripts_place_a_piece_and_cut_its_range_out_keeping_the_start_index_themselves()
    {
        // The renderer's lightmap index and scale are set before SaveLightmap, which records them.
        // The two textures mean that each addition takes two places in the lightmap list.
        var piece = new SceneObject("Piece");
        var part = new SceneObject("Part");
        part.SetParent(piece, keepWorldPose: false);
        part.IsStatic = true;
        part.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.CreateCube();
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.LightmapIndex = 1;
        renderer.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.5f, 0f);
        piece.AddComponent<PrefabLightmapData>().SaveLightmap();
        piece.AddComponent<PrefabLightmapTextures>().lightmapTextrues = [new Texture2D("a", 1, 1), new Texture2D("b", 1, 1)];

        // From an empty list the first addition starts at 0 and the second at 2, making the length
        // 4. The end of the removed range is exclusive: removing 0 up to 2 takes two entries and
        // leaves 2.
        _game.Run("""
            LuaHelper.SceneCleanLightmap()
            local piece = SceneObject.Find("Piece")
            first = LuaHelper.SceneLoadAdditionLightmap(piece)
            LuaHelper.LoadPrefabInternalLightmap(piece, first)
            second = LuaHelper.SceneLoadAdditionLightmap(piece)
            lengthBefore = LuaHelper.GetLightmapLength()
            lengthAfter = LuaHelper.SceneRmvAdditionLightmap(first, first + 2)
            """);

        // Converting to long makes the comparison independent of the integer type in which a Lua
        // number arrives.
        Assert.Equal([0L, 2L, 4L, 2L], new[] { "first", "second", "lengthBefore", "lengthAfter" }.Select(name => Convert.ToInt64(_game.Svr.GetValue(name))));
        // The saved index 1 plus the start index 0 gives 1, and removing the range does not
        // renumber the renderer.
        Assert.Equal(1, renderer.LightmapIndex);
    }
}
