/*
 * Checks the built-in resource templates, the texture behind the shadow fade, and what a scene
 * load or Instantiate keeps and resets. Templates come from the static Resources class and are
 * copied into the scene of the test's engine. The lightmap and collider tests set values that
 * differ from the expected outcome or must be carried over, then load an empty scene or make a
 * copy and compare.
 */
using System.Numerics;
using Vestra.Engine.Physics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.UI;

namespace Vestra.Engine.Tests.Scene;

[Collection(ProcessWideState.Name)]
public sealed class ResourcesTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_template_is_built_once_out_of_sight_and_its_copies_are_live()
    {
        var template = Resources.Load(BuiltinResources.ShadowFade);

        Assert.NotNull(template);
        Assert.Same(template, Resources.Load(BuiltinResources.ShadowFade));
        Assert.Equal("ShadowFade", template.Name);
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(Resources.Load("Prefabs/Nothing"));

        var copy = _engine.Scene.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        var fade = Assert.IsType<Texture2D>(copy.GetComponent<RawImage>()?.Texture);
        // The copy is a new object but shares the template's texture instance, so changing that
        // texture through one would show in the other.
        Assert.Same(template.GetComponent<RawImage>()!.Texture, fade);
    }

    [Fact]
    public void The_templates_survive_a_scene_load()
    {
        var template = Resources.Load(BuiltinResources.ShadowFade)!;

        _engine.Scene.LoadEmptyScene();

        Assert.True(template.IsAlive);
        Assert.Same(template, Resources.Load(BuiltinResources.ShadowFade));
    }

    [Fact]
    public void The_fade_is_white_inside_and_black_at_the_edges()
    {
        var fade = BuiltinResources.CreateShadowFadeTexture();
        int n = fade.Width;

        Assert.Equal(255, fade.GetPixel(n / 2, n / 2).R);
        // A quarter of the way in is still fully white, so the fade is confined to the outer part;
        // the edge pixels need only be below 8 of 255.
        Assert.Equal(255, fade.GetPixel(n / 4, n / 2).R);
        Assert.True(fade.GetPixel(0, n / 2).R < 8);
        Assert.True(fade.GetPixel(n / 2, n - 1).R < 8);
    }

    [Fact]
    public void A_scene_load_resets_the_lightmaps()
    {
        var lightmaps = _engine.Runtime.Renderer.Lightmaps;
        // Both the list and the mode are moved off the values expected after the load, otherwise
        // the reset would not show.
        lightmaps.Lightmaps = [new LightmapData { LightmapColor = new Texture2D("lm", 1, 1) }];
        lightmaps.Mode = LightmapsMode.CombinedDirectional;

        _engine.Scene.LoadEmptyScene();

        Assert.Equal((0, LightmapsMode.NonDirectional), (lightmaps.Count, lightmaps.Mode));
    }

    [Fact]
    public void Colliders_are_data_a_mesh_collider_takes_its_objects_mesh_and_copies_keep_the_static_mark()
    {
        var obj = _engine.Object("Rock");
        obj.IsStatic = true;
        var mesh = PrimitiveMeshes.CreateCube();
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        // No mesh is assigned to this collider; it has to take the one already set on the
        // MeshFilter, which is why the filter is added first.
        var collider = obj.AddComponent<MeshCollider>();
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1f, 0f);
        box.Size = new Vector3(2f, 2f, 2f);

        var copy = _engine.Scene.Instantiate(obj);

        Assert.Same(mesh, collider.SharedMesh);
        Assert.True(copy.IsStatic);
        Assert.Equal(box.Center, copy.GetComponent<BoxCollider>()!.Center);
        // The bounds are the centre plus and minus half the size: (0, 1, 0) ± (1, 1, 1).
        Assert.Equal((new Vector3(-1f, 0f, -1f), new Vector3(1f, 2f, 1f)), copy.GetComponent<BoxCollider>()!.LocalBounds);
    }
}
