/*
 * Checks where a shader value is read from when several tables hold the same name: property block
 * first, then material, then the default the shader declares, then globals. The first tests call
 * ShaderValueLookup directly with tables filled by hand, for plain values and then for texture
 * scale and offset. The last one renders a frame on the headless runtime and asks the recorded
 * draw the same question, so both routes have to agree.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Vestra.Engine.Tests.Rendering;

public class ShaderValueLookupTests
{
    /// <summary>
    /// Declares one float and one texture. Names outside these two count as undeclared, which lets
    /// the lookup go past the shader default and reach the globals.
    /// </summary>
    private static readonly Shader s_shader = new(
        "Test/Lookup",
        [new ShaderPass("P", "void main() { gl_Position = vec4(0.0); }", "void main() { vs_FragColor = vec4(1.0); }")],
        [ShaderProperty.Float("_Declared", 7f), ShaderProperty.Texture("_DeclaredTex", BuiltinTextureNames.Black)]);

    /// <summary>
    /// Each source has its own number (block 1, material 2, globals 3, default 7), so the number
    /// found tells where it came from. In the third row the globals hold 3 but the answer is 7,
    /// because a declared default hides the globals.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, ShaderValueSource, float> Orders => new()
    {
        // declared, in block, in material, in globals -> source, value
        { true, true, true, true, ShaderValueSource.Block, 1f },
        { true, false, true, true, ShaderValueSource.Material, 2f },
        { true, false, false, true, ShaderValueSource.ShaderDefault, 7f },
        { false, false, true, true, ShaderValueSource.Material, 2f },
        { false, false, false, true, ShaderValueSource.Globals, 3f },
        { false, false, false, false, ShaderValueSource.None, 0f },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_value_comes_from_the_block_then_the_material_then_the_shader_default_then_the_globals(
        bool declared, bool inBlock, bool inMaterial, bool inGlobals, ShaderValueSource expected, float value)
    {
        string name = declared ? "_Declared" : "_Undeclared";
        var (block, material, globals) = (new MaterialPropertyBlock(), new MaterialPropertyBlock(), new MaterialPropertyBlock());
        if (inBlock)
        {
            block.SetFloat(name, 1f);
        }

        if (inMaterial)
        {
            material.SetFloat(name, 2f);
        }

        if (inGlobals)
        {
            globals.SetFloat(name, 3f);
        }

        var match = ShaderValueLookup.Find(ShaderIds.Get(name), s_shader, material.Values, block.Values, globals.Values);

        Assert.Equal(expected, match.Source);
        // A default is read through the declared property, not through Value, which holds a float
        // just for matches found in a table. None has nothing to read, so it maps to the 0 used in
        // the last row.
        float found = match.Source switch
        {
            ShaderValueSource.ShaderDefault => match.Declared!.DefaultValue.X,
            ShaderValueSource.None => 0f,
            _ => match.Value.Float,
        };
        Assert.Equal(value, found);
    }

    [Fact]
    public void A_draw_without_a_block_reads_the_material()
    {
        var material = new MaterialPropertyBlock();
        material.SetColor("_Tint", Color.Red);

        // A null block stands for a draw without one, and the lookup goes straight to the
        // material.
        var match = ShaderValueLookup.Find(ShaderIds.Get("_Tint"), s_shader, material.Values, null, new ShaderValueTable());

        Assert.Equal((ShaderValueSource.Material, Color.Red.ToVector4()), (match.Source, match.Value.Vector));
        // No table sets _Declared here, so the shader default is the match, and reading a float
        // from its Value must throw instead of giving 7 or 0.
        Assert.Throws<InvalidOperationException>(() => ShaderValueLookup.Find(ShaderIds.Get("_Declared"), s_shader, material.Values, null, new ShaderValueTable()).Value.Float);
    }

    /// <summary>
    /// The vector is laid out as scale x, scale y, offset x, offset y, so scale (2, 2) with offset
    /// (0.5, 0) becomes (2, 2, 0.5, 0). With no texture found, the result is the identity (1, 1, 0,
    /// 0). The declared texture also gives the identity, since its declaration stops the search
    /// before the globals' (4, 4).
    /// </summary>
    public static TheoryData<string, string, Vector4> ScaleOffsets => new()
    {
        // where the texture is set ("block", "material", "globals", a float in the block over the material's texture) -> scale/offset
        { "_Tex", "block", new Vector4(2, 2, 0.5f, 0) },
        { "_Tex", "material", new Vector4(3, 1, 0, 0.25f) },
        { "_Tex", "float in block", new Vector4(3, 1, 0, 0.25f) },
        { "_Tex", "globals", new Vector4(4, 4, 0, 0) },
        { "_DeclaredTex", "globals", new Vector4(1, 1, 0, 0) },
        { "_Tex", "nowhere", new Vector4(1, 1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ScaleOffsets))]
    public void A_texture_scale_and_offset_follow_the_same_order_counting_textures_only(string name, string where, Vector4 expected)
    {
        var (block, material, globals) = (new MaterialPropertyBlock(), new MaterialPropertyBlock(), new MaterialPropertyBlock());
        int id = ShaderIds.Get(name);
        switch (where)
        {
            case "block":
                // A texture set to null still counts as set, so the block's scale and offset win
                // over the material, which has an entry for the same id.
                block.SetTexture(id, null);
                block.Values.SetTextureScale(id, new Vector2(2, 2));
                block.Values.SetTextureOffset(id, new Vector2(0.5f, 0));
                material.SetTexture(id, null);
                break;
            case "material" or "float in block":
                material.SetTexture(id, null);
                material.Values.SetTextureScale(id, new Vector2(3, 1));
                material.Values.SetTextureOffset(id, new Vector2(0, 0.25f));
                // The float shares the texture's id but is not a texture, so it must not hide the
                // material's entry; the result stays (3, 1, 0, 0.25).
                if (where == "float in block")
                {
                    block.SetFloat(id, 9f);
                }

                break;
            case "globals":
                // Setting just the scale is enough for the globals to answer, and the offset stays
                // at zero.
                globals.Values.SetTextureScale(id, new Vector2(4, 4));
                break;
        }

        var found = ShaderValueLookup.TextureScaleOffset(id, s_shader, material.Values, block.Values, globals.Values);

        Assert.Equal(expected, found);
    }

    [Fact]
    public void The_headless_device_answers_with_the_same_order_and_the_globals_as_they_stood_at_the_draw()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        var cube = h.AddCube();
        cube.SharedMaterial = new Material(s_shader);
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Declared", 1f);
        cube.SetPropertyBlock(block);
        h.Renderer.Globals.SetFloat("_Undeclared", 3f);
        // The globals compete with the block for _Declared, so reading 1 and not 5 proves the
        // order holds in a real draw.
        h.Renderer.Globals.SetFloat("_Declared", 5f);

        h.Runtime.RunFrame();
        // Changed after the frame was drawn. The draw must still report 3, so it cannot read the
        // live globals.
        h.Renderer.Globals.SetFloat("_Undeclared", 4f);

        var draw = Assert.Single(h.LastFrame.Draws);
        var fromBlock = draw.FindValue("_Declared");
        var fromGlobals = draw.FindValue("_Undeclared");
        Assert.Equal((ShaderValueSource.Block, 1f), (fromBlock.Source, fromBlock.Value.Float));
        Assert.Equal((ShaderValueSource.Globals, 3f), (fromGlobals.Source, fromGlobals.Value.Float));
        Assert.Equal(ShaderValueSource.None, draw.FindValue("_Nobody").Source);
    }
}
