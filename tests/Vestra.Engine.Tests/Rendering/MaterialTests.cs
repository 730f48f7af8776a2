/*
 * Checks how material values, shader declarations and global shader state are stored and looked
 * up. A read takes the value set on the material, then the default the shader declares, then zero
 * or null. Tests that go through the static members of Shader first create a HeadlessRuntime,
 * because its globals and registry stand behind those members; the others need only shaders built
 * from short sources.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// The float, colour and vector defaults differ from zero, so a read that falls back to the
    /// shader can be told from one that finds nothing.
    /// </summary>
    private static readonly Shader s_shader = new(
        "Test/Declared",
        [new ShaderPass("P", "void main() { gl_Position = vec4(0.0); }", "void main() { vs_FragColor = vec4(1.0); }")],
        [ShaderProperty.Float("_Factor", 0.5f), ShaderProperty.Color("_Color", Color.Red), ShaderProperty.Texture("_MainTex"), ShaderProperty.Vector("_CC_LAPE", new Vector4(1, 2, 3, 4))]);

    [Fact]
    public void Unset_properties_read_as_the_shader_defaults()
    {
        var material = new Material(s_shader);

        Assert.Equal(0.5f, material.GetFloat("_Factor"));
        Assert.Equal(Color.Red, material.Color);
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_CC_LAPE"));
        Assert.Null(material.MainTexture);
        Assert.Equal((Vector2.One, Vector2.Zero), (material.MainTextureScale, material.MainTextureOffset));
        Assert.Equal(0f, material.GetFloat("_Unknown"));
    }

    [Theory]
    [InlineData("_Factor", true)]
    [InlineData("_BuffColor", false)]
    public void HasProperty_means_declared_by_the_shader_or_set_on_the_material(string name, bool declared)
    {
        var material = new Material(s_shader);
        Assert.Equal(declared, material.HasProperty(name));

        // The name alone decides: _Factor is declared as a float, yet a vector can be set under
        // it.
        material.SetVector(name, Vector4.One);

        Assert.True(material.HasProperty(name));
    }

    [Fact]
    public void Texture_scale_and_offset_live_with_the_texture_property()
    {
        var material = new Material(s_shader);
        // Scale and offset are set while there is no texture, so assigning the texture later must
        // keep them in the same entry. They are packed as scale x, scale y, offset x, offset y:
        // (2, 1, -0.05, 0).
        material.MainTextureOffset = new Vector2(-0.05f, 0);
        material.MainTextureScale = new Vector2(2, 1);
        using var texture = new Texture2D("t", 1, 1);
        material.MainTexture = texture;

        Assert.Equal(new Vector2(-0.05f, 0), material.MainTextureOffset);
        Assert.Equal(new Vector2(2, 1), material.MainTextureScale);
        Assert.Equal(new Vector4(2, 1, -0.05f, 0), material.Values[material.Values.IndexOf(Material.MainTexId)].ScaleOffset);
    }

    [Fact]
    public void A_copy_is_independent_of_its_source()
    {
        var source = new Material(s_shader) { Name = "Body", RenderQueue = 2450, EnableInstancing = true };
        source.SetVectorArray("_Lights", [Vector4.One, Vector4.UnitX]);
        source.EnableKeyword("FOG");

        var copy = new Material(source);
        // Overwriting the source with an array of the same length would show in the copy if the
        // two shared storage; the keyword is switched off for the same reason.
        source.SetVectorArray("_Lights", [Vector4.Zero, Vector4.Zero]);
        source.DisableKeyword("FOG");
        copy.Color = Color.Blue;

        Assert.Equal(("Body", 2450, true, true), (copy.Name, copy.RenderQueue, copy.EnableInstancing, copy.IsKeywordEnabled("FOG")));
        var lights = copy.Values[copy.Values.IndexOf(ShaderIds.Get("_Lights"))];
        Assert.Equal([Vector4.One, Vector4.UnitX], lights.Vectors!.Take(lights.Length));
        Assert.Equal(Color.Red, source.Color);
    }

    [Fact]
    public void Changing_the_shader_keeps_the_values_and_the_queue_follows_the_shader_unless_set()
    {
        var material = new Material(s_shader);
        material.SetFloat("_Factor", 3f);
        // The passes are rebuilt from their sources because a pass that belongs to s_shader cannot
        // be given to a second shader.
        var transparent = new Shader("Test/Glass", s_shader.Passes.Select(p => new ShaderPass(p.Name, p.VertexSource, p.FragmentSource)).ToArray(), renderQueue: Shader.TransparentQueue);

        material.Shader = transparent;

        Assert.Equal(3f, material.GetFloat("_Factor"));
        // Until RenderQueue is assigned, it is read from the current shader; after that the
        // assigned 2100 wins.
        Assert.Equal(Shader.TransparentQueue, material.RenderQueue);
        material.RenderQueue = 2100;
        Assert.Equal(2100, material.RenderQueue);
    }

    [Fact]
    public void Big_value_tables_find_every_value_after_removals()
    {
        var table = new MaterialPropertyBlock();
        // Each value equals the number in its name, so a lookup that lands on the wrong entry
        // returns a wrong number.
        for (int i = 0; i < 40; i++)
        {
            table.SetFloat("_V" + i, i);
        }

        Assert.All(Enumerable.Range(0, 40), i => Assert.Equal(i, table.GetFloat("_V" + i)));
        table.Clear();
        table.SetFloat("_V3", 30f);
        // After Clear an old name must read as unset: _V4 gives 0, not its former 4, and _V3 is
        // counted once with its new value.
        Assert.Equal((1, 30f, 0f), (table.Values.Count, table.GetFloat("_V3"), table.GetFloat("_V4")));
    }

    [Fact]
    public void Globals_hold_the_last_value_written_and_keywords_switch_per_name()
    {
        using var h = new HeadlessRuntime();
        Shader.SetGlobalFloat("FrameTime", 1f);
        Shader.SetGlobalFloat("FrameTime", 2f);
        Shader.SetGlobalVectorArray("ShadowLightAttr", [new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8)]);
        Shader.SetGlobalMatrix("shadow_projector", Matrix4x4.CreateScale(2));
        Shader.EnableKeyword("RAIN_ENABLE");
        Shader.EnableKeyword("SHADOW_ON");
        Shader.DisableKeyword("SHADOW_ON");

        // The static setters write to the running runtime's globals, so the values are read back
        // from there.
        var globals = h.Runtime.ShaderGlobals;
        Assert.Equal(2f, globals.GetFloat("FrameTime"));
        Assert.Equal([new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8)], globals.GetVectorArray("ShadowLightAttr").ToArray());
        Assert.Equal(Matrix4x4.CreateScale(2), globals.GetMatrix("shadow_projector"));
        Assert.Equal((true, false), (Shader.IsKeywordEnabled("RAIN_ENABLE"), Shader.IsKeywordEnabled("SHADOW_ON")));
    }

    [Fact]
    public void The_registry_finds_built_ins_and_loaded_shaders_replace_by_name()
    {
        using var h = new HeadlessRuntime();
        Assert.NotNull(Shader.Find(BuiltinShaders.Lit));
        Assert.Null(Shader.Find("Test/Loaded"));
        var write = new Shader("Test/Loaded", [new ShaderPass("P", "void main() { }", "void main() { }")]);
        var newer = new Shader("Test/Loaded", [new ShaderPass("P", "void main() { }", "void main() { }")]);

        h.Runtime.Shaders.Register(write);
        h.Runtime.Shaders.Register(newer);

        // Find returns the latest registration under a name, so a reference fetched earlier still
        // points at the replaced shader.
        Assert.Same(newer, Shader.Find("Test/Loaded"));
    }

    [Fact]
    public void A_pass_cannot_belong_to_two_shaders()
    {
        var pass = new ShaderPass("P", "void main() { }", "void main() { }");
        // The constructor claims the pass, and the claim holds even though the shader is
        // discarded.
        _ = new Shader("Test/A", [pass]);

        Assert.Throws<ArgumentException>(() => new Shader("Test/B", [pass]));
    }

    [Fact]
    public void A_pass_made_without_a_state_draws_opaque()
    {
        var state = new ShaderPass("P", "void main() { }", "void main() { }").State;

        // Factors One and Zero make the drawn colour replace what is there, so blending counts as
        // off.
        Assert.True(state.SameAs(new ShaderPassState(CullMode.Back, true, CompareFunction.LessEqual, BlendFactor.One, BlendFactor.Zero)));
        Assert.Equal((false, true, true), (state.BlendEnabled, state.DepthWrite, state.ColorWrite));
        // Setting one blend factor must leave the other at its opaque default, here Zero.
        Assert.Equal((BlendFactor.SrcAlpha, BlendFactor.Zero), (new ShaderPassState { SourceBlend = BlendFactor.SrcAlpha }.SourceBlend, new ShaderPassState { SourceBlend = BlendFactor.SrcAlpha }.DestinationBlend));
    }
}
