/*
 * Draws tiny scenes with the character, planar shadow and shadow caster shaders and checks the
 * pixels that come out. Each test takes a fresh runtime from the shared window fixture, builds its
 * camera and objects, sets what the shader reads, runs one frame and only then reads the target
 * back. The scene helpers come from GlScene; TopCamera and FacingUp turn its front-facing camera
 * and quad so that they meet across the ground plane.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using static Vestra.Engine.Raylib.Tests.GlScene;

namespace Vestra.Engine.Raylib.Tests;

/// <summary>The shadow and lighting content shaders on the GL back end, seen from straight above a plane at y = 0.</summary>
[Collection(WindowCollection.Name)]
public class ContentShaderTests(WindowFixture fixture)
{
    // The default environment of the scene lighting component, one matrix per colour channel.
    private static readonly float[] s_r = [0.15342f, 0.113952f, 0.268239f, 0.078191f, 0.113952f, -0.15342f, 0.0361716f, 0.142133f, 0.268239f, 0.0361716f, 0.124804f, -0.075747f, 0.078191f, 0.142133f, -0.075747f, 0.639728f];
    /// <summary>
    /// Each array is a symmetric 4×4 matrix listed row by row. For a normal (0, 1, 0) only the
    /// second and fourth rows and columns count.
    /// </summary>
    private static readonly float[] s_g = [0.130166f, 0.126413f, 0.230749f, 0.12969f, 0.126413f, -0.130166f, 0.049633f, 0.175574f, 0.230749f, 0.049633f, 0.0774299f, -0.00149216f, 0.12969f, 0.175574f, -0.00149216f, 0.642535f];
    private static readonly float[] s_b = [0.106006f, 0.146624f, 0.207921f, 0.188139f, 0.146624f, -0.106006f, 0.0741966f, 0.27712f, 0.207921f, 0.0741966f, 0.0410959f, 0.0841471f, 0.188139f, 0.27712f, 0.0841471f, 0.807898f];

    /// <summary>
    /// OrthoCamera looks along +z from z = -5. Here it is lifted to y = 5 and pitched by 90
    /// degrees, so it looks straight down and the plane at y = 0 lies inside its clip range of 0.1
    /// to 20.
    /// </summary>
    private static Camera TopCamera(RenderTexture target)
    {
        var camera = OrthoCamera("Top", target);
        camera.SceneObject.Position = new Vector3(0f, 5f, 0f);
        camera.SceneObject.EulerAngles = new Vector3(90f, 0f, 0f);
        return camera;
    }

    /// <summary>
    /// A quad faces the default camera on the -z side; the pitch of 90 degrees turns that face to
    /// +y, which also gives the lighting test its upward normal.
    /// </summary>
    private static MeshRenderer FacingUp(string name, Material material, float size = 2f)
    {
        var quad = Quad(name, material, size: size);
        quad.SceneObject.EulerAngles = new Vector3(90f, 0f, 0f);
        return quad;
    }

    /// <summary>
    /// Red for an upward normal is -0.15342 + 2 × 0.142133 + 0.639728 = 0.770574, and × 0.6 × 255
    /// gives 118. Turned by 180 degrees, the middle term changes sign: 0.202042, which gives 31.
    /// </summary>
    [DisplayTheory]
    [InlineData(0f, 118, 132, 192)]
    [InlineData(180f, 31, 25, 23)]
    public void The_environment_light_is_read_from_the_harmonics_turned_by_the_environment_rotation(float turnX, byte r, byte g, byte b)
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(16, 16, 24);
        TopCamera(target);
        FacingUp("Floor", new Material(Shader.Find(CharacterShader.Name)!));
        var globals = runtime.ShaderGlobals;
        globals.SetMatrix("envSHR", Matrices.FromLinear(s_r));
        globals.SetMatrix("envSHG", Matrices.FromLinear(s_g));
        globals.SetMatrix("envSHB", Matrices.FromLinear(s_b));
        globals.SetMatrix("envRot", Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(turnX, 0f, 0f)));

        runtime.RunFrame();

        // No light in the scene: 0.6 × (n, 1)ᵀ M (n, 1) per channel, for n up, or turned to down.
        AssertColor(new Color32(r, g, b), Pixel(target, 8, 8), tolerance: 3);
    }

    /// <summary>
    /// Half-transparent black over white leaves about 127 after one blend and about 64 after two,
    /// so the red byte alone tells how often a pixel was shaded.
    /// </summary>
    [DisplayFact]
    public void A_planar_shadow_is_blended_once_where_flattened_shapes_overlap()
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(64, 64, 24);
        var camera = TopCamera(target);
        camera.BackgroundColor = new Color(1f, 1f, 1f, 1f);

        // Seen at a slant, in perspective: the flattened triangles' depths then differ by roundings.
        camera.Orthographic = false;
        camera.FieldOfView = 40f;
        camera.SceneObject.Position = new Vector3(1.5f, 6f, -3f);
        camera.SceneObject.EulerAngles = new Vector3(60f, -25f, 0f);
        var globals = runtime.ShaderGlobals;
        // With a vertical light, cubes that differ only in height flatten onto the same square.
        // The plane at -1 lies below both, as the lower cube reaches down to -0.5.
        globals.SetVector("PlaneShaderDirectLight0", new Vector4(0f, 1f, 0f, 0f));
        globals.SetFloat("PlaneShaderHeight", -1f);
        globals.SetColor("PlaneShadowColor", new Color(0f, 0f, 0f, 0.5f));
        var shadow = new Material(Shader.Find(PlanarShadowShader.Name)!);
        using var cube = PrimitiveMeshes.CreateCube(1f);
        foreach (var (name, y) in new[] { ("Lower", 0f), ("Upper", 0.8f) })
        {
            var obj = new SceneObject(name) { Position = new Vector3(0f, y, 0f) };
            obj.AddComponent<MeshFilter>().SharedMesh = cube;
            obj.AddComponent<MeshRenderer>().SharedMaterial = shadow;
        }

        runtime.RunFrame();

        // Two cubes, each flattening all of its faces onto the same square: still one half-dark blend.
        var pixels = new byte[64 * 64 * 4];
        Assert.True(runtime.Graphics.ReadPixels(target, pixels));
        int shadowed = 0, twice = 0;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            // The band around 127 counts single blends. Anything under 120 has been darkened more
            // than once.
            shadowed += pixels[i] is >= 124 and <= 132 ? 1 : 0;
            twice += pixels[i] < 120 ? 1 : 0;
        }

        // Without this lower bound, a shader that draws nothing would pass the check for double
        // blends.
        Assert.True(shadowed > 100, shadowed + " shadowed pixels");
        Assert.Equal(0, twice);
    }

    /// <summary>
    /// The caster's own material is red, so white at the centre proves that the replacement shader
    /// drew it. The quad of size 1 covers pixels 4 to 11 of 16, which leaves pixel 1 to the
    /// background.
    /// </summary>
    [DisplayFact]
    public void The_shadow_caster_covers_its_shape_with_white_in_a_565_texture_without_depth()
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(16, 16, 0, RenderTextureFormat.RGB565);
        var camera = OrthoCamera("Shadow", target);
        camera.BackgroundColor = new Color(0f, 0f, 0f, 0f);
        camera.SetReplacementShader(Shader.Find(CharacterShadowCastShader.Name), string.Empty);
        Quad("Caster", new Material(Shader.Find(BuiltinShaders.Lit)!) { Color = Color.Red }, size: 1f);

        runtime.RunFrame();

        AssertColor(new Color32(255, 255, 255), Pixel(target, 8, 8));
        AssertColor(new Color32(0, 0, 0), Pixel(target, 1, 1));
    }
}
