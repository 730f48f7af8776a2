/*
 * Checks when the renderer merges draws of the same mesh into one instanced draw and when it must
 * keep them apart. Crowd fills the scene with characters that share two meshes and two materials
 * and differ only in position and in a frame number held in their property blocks. A test builds
 * the scene, changes some parts if needed, runs one frame and then inspects the draws in LastFrame
 * by kind, instance count, matrices and per-instance data. The last test skips the crowd and asks
 * the renderer for an instanced draw itself.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Rendering;

public class DrawBatchingTests
{
    /// <summary>
    /// The id of the shader value that holds a character's frame. Blocks, materials and recorded
    /// draws are all addressed by this same id.
    /// </summary>
    private static readonly int s_start = ShaderIds.Get(GpuSkinnedShader.StartPixelIndex);

    /// <summary>
    /// A crowd as baked characters are made: each a root with two part objects sharing the parts' meshes and
    /// materials, each part's block naming the frame the character shows; a plain cube stands in between.
    /// </summary>
    private sealed class Crowd
    {
        public Crowd(HeadlessRuntime h, int characters, bool instancing = true)
        {
            var shader = Shader.Find(GpuSkinnedShader.Name)!;
            Meshes = [PrimitiveMeshes.CreateCube(name: "body"), PrimitiveMeshes.CreateCube(name: "head")];
            Materials = [new Material(shader) { Name = "body", EnableInstancing = instancing }, new Material(shader) { Name = "head", EnableInstancing = instancing }];
            // A single block is refilled for each part, which relies on SetPropertyBlock taking
            // over the values at the time of the call. If renderers kept the block itself, all
            // characters would show the last frame.
            var block = new MaterialPropertyBlock();
            for (int c = 0; c < characters; c++)
            {
                var root = new SceneObject("Hero " + c) { Position = new Vector3(c, 0f, 5f) };
                for (int p = 0; p < 2; p++)
                {
                    var part = new SceneObject(Meshes[p].Name + " " + c);
                    part.SetParent(root, keepWorldPose: false);
                    part.AddComponent<MeshFilter>().SharedMesh = Meshes[p];
                    var renderer = part.AddComponent<MeshRenderer>();
                    renderer.SharedMaterial = Materials[p];
                    // Gives each character its own number, shared by its two parts: 3, 54, 105 and
                    // so on in steps of 51. The tests compute their expected values with the same
                    // formula.
                    block.SetFloat(s_start, 3 + (c * 51));
                    renderer.SetPropertyBlock(block);
                    Parts.Add(renderer);
                }

                // The cube is added after the first character, so the copies of a part do not all
                // stand next to each other in the order of creation.
                if (c == 0)
                {
                    h.AddCube("Between");
                }
            }
        }

        public Mesh[] Meshes { get; }

        public Material[] Materials { get; }

        /// <summary>
        /// Holds body and head in turn, so character c has its body at index 2c and its head at 2c
        /// + 1. Tests pick parts by these indices.
        /// </summary>
        public List<MeshRenderer> Parts { get; } = [];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(100)]
    public void Characters_sharing_parts_draw_as_one_instanced_draw_per_part_with_each_copy_s_matrix_and_frame(int characters)
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        var crowd = new Crowd(h, characters);

        h.Runtime.RunFrame();

        var draws = h.LastFrame.Draws.ToList();
        // One draw for the bodies, one for the heads and one for the cube, however many characters
        // there are.
        Assert.Equal(3, draws.Count);
        Assert.Equal("Between", draws.Single(d => d.Material!.Shader.Name == BuiltinShaders.Lit).Source);
        for (int p = 0; p < 2; p++)
        {
            var draw = Assert.Single(draws, d => d.Mesh == crowd.Meshes[p]);
            var parts = crowd.Parts.Where(r => r.SceneObject.GetComponent<MeshFilter>()!.SharedMesh == crowd.Meshes[p]).ToList();
            if (characters == 1)
            {
                // One copy is no group: the plain draw, its frame a uniform from the block.
                Assert.Equal(DrawKind.Mesh, draw.Kind);
                Assert.Equal(3f, draw.FindValue(s_start).Value.Float);
                continue;
            }

            Assert.Equal((DrawKind.MeshInstanced, characters), (draw.Kind, draw.InstanceCount));
            // Matrices and frames are compared in order, so the copies must stay in the order of
            // creation and entry i of both lists must belong to the same character.
            Assert.Equal(parts.Select(r => r.SceneObject.LocalToWorld), draw.Instances);
            Assert.Equal(Enumerable.Range(0, characters).Select(c => new Vector4(3 + (c * 51), 0f, 0f, 0f)), draw.InstanceData);
        }
    }

    [Fact]
    public void Draws_that_cannot_share_an_instanced_draw_stay_apart()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        var crowd = new Crowd(h, 6);
        var transparent = new Material(crowd.Materials[1]) { Name = "glass", RenderQueue = Shader.TransparentQueue };
        crowd.Parts[1].SharedMaterial = transparent; // character 0's head
        crowd.Parts[3].SharedMaterial = transparent; // character 1's head
        // Apart from the frame, this block also sets a colour. Only the frame can vary between
        // copies of one instanced draw, so this body has to be drawn alone.
        var tinted = new MaterialPropertyBlock();
        tinted.SetFloat(s_start, 3);
        tinted.SetColor("_Color", Color.Red);
        crowd.Parts[4].SetPropertyBlock(tinted); // character 2's body: a block that differs beyond the frame
        using var lightmap = new Texture2D("lightmap", 2, 2);
        h.Renderer.Lightmaps.Lightmaps = [new LightmapData { LightmapColor = lightmap }];
        crowd.Parts[7].LightmapIndex = 0; // character 3's head: lit by a lightmap of its own

        h.Runtime.RunFrame();

        var draws = h.LastFrame.Draws.Where(d => d.Source != "Between").ToList();
        var body = draws.Where(d => d.Mesh == crowd.Meshes[0]).ToList();
        // Of six bodies the tinted one stands alone and the other five are merged. Order sorts the
        // counts, so the order of the draws does not matter.
        Assert.Equal([1, 5], body.Select(d => d.InstanceCount).Order());
        Assert.Equal(Color.Red, body.Single(d => d.InstanceCount == 1).Properties.GetColor("_Color"));
        var heads = draws.Where(d => d.Mesh == crowd.Meshes[1]).ToList();
        // The two glass heads share mesh and material and still come out as two plain draws. With
        // the lightmapped head also on its own, three of the six heads are left to merge.
        Assert.Equal(2, heads.Count(d => d.Material == transparent && d.Kind == DrawKind.Mesh));
        Assert.Single(heads, d => d.Lightmap is not null && d.Kind == DrawKind.Mesh);
        Assert.Single(heads, d => d.Kind == DrawKind.MeshInstanced && d.InstanceCount == 3);
    }

    [Fact]
    public void Materials_that_do_not_enable_instancing_draw_one_copy_a_draw()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        _ = new Crowd(h, 4, instancing: false);

        h.Runtime.RunFrame();

        // Four characters with two parts each plus the cube make 4 × 2 + 1 = 9 draws.
        Assert.Equal(9, h.LastFrame.DrawCount);
        Assert.All(h.LastFrame.Draws, d => Assert.Equal(DrawKind.Mesh, d.Kind));
    }

    [Fact]
    public void A_replacement_shader_camera_batches_the_casters_by_their_materials_and_keeps_each_copy_s_frame()
    {
        using var h = new HeadlessRuntime();
        var shadow = h.AddCamera("Shadow");
        shadow.SetReplacementShader(Shader.Find(CharacterShadowCastShader.Name), string.Empty);
        _ = new Crowd(h, 5);

        h.Runtime.RunFrame();

        // The filter leaves out the cube, which stands alone and so is never instanced.
        var casts = h.LastFrame.Draws.Where(d => d.Kind == DrawKind.MeshInstanced).ToList();
        Assert.Equal(2, casts.Count);
        // The replacement shader is the one drawn with, yet body and head stay two groups of five
        // copies. Each copy keeps the frame from its own block, in order of creation.
        Assert.All(casts, d => Assert.Equal((CharacterShadowCastShader.Name, 5), (d.Shader!.Name, d.InstanceCount)));
        Assert.All(casts, d => Assert.Equal([3f, 54f, 105f, 156f, 207f], d.InstanceData.Select(v => v.X)));
    }

    [Fact]
    public void An_instanced_draw_asked_for_by_a_script_gives_every_copy_the_material_s_frame()
    {
        using var h = new HeadlessRuntime();
        h.AddCamera();
        var material = new Material(Shader.Find(GpuSkinnedShader.Name)!) { EnableInstancing = true };
        // The frame is set on the material here, as there are no renderers and so no blocks to
        // carry one for each copy.
        material.SetFloat(s_start, 42f);
        var matrices = new[] { Matrix4x4.CreateTranslation(0f, 0f, 5f), Matrix4x4.CreateTranslation(1f, 0f, 5f) };

        h.Renderer.DrawMeshInstanced(PrimitiveMeshes.CreateCube(), 0, material, matrices);
        h.Runtime.RunFrame();

        var draw = Assert.Single(h.LastFrame.Draws);
        Assert.Equal((DrawKind.MeshInstanced, 2), (draw.Kind, draw.InstanceCount));
        // With no data for single copies the list stays empty, and InstanceDefault carries the
        // material's value of 42 for both.
        Assert.Empty(draw.InstanceData);
        Assert.Equal(new Vector4(42f, 0f, 0f, 0f), draw.InstanceDefault);
    }
}
