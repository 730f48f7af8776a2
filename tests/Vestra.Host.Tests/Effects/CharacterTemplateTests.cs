/*
 * Tests a baked character from its bundle to its draws. Bundle packs a small animation, its
 * texture, two triangle meshes and the JSON template into bytes, Open reads them back, and the
 * tests load a CharacterTemplate and instantiate copies. The constructor registers the decoders
 * before any bundle is opened, and the EffectsScene field supplies the runtime whose scene
 * receives the copies. Broken templates are made by replacing pieces of the JSON. A malformed one
 * loads as null, while one that names something absent loads and fails in Instantiate.
 */
using System.Numerics;
using System.Text;
using SkiaSharp;
using Vestra.Engine.Bundles;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Host.Effects;

namespace Vestra.Host.Tests.Effects;

/// <summary>A baked character's bundle, as the baker writes it, opened and instantiated.</summary>
public sealed class CharacterTemplateTests : IDisposable
{
    /// <summary>
    /// Only the body and Hair0 have a mesh, so a copy makes two draws; Hair1 is a bare link of the
    /// chain. Tests search this text for exact pieces, spaces included, so a change here needs the
    /// same change in their search strings.
    /// </summary>
    private const string Template = """
        {
          "format": "vestra-character", "version": 1, "name": "Tiny",
          "animation": "tiny.gpuanim", "animationTexture": "tiny.anim.png",
          "parts": [ { "name": "body", "mesh": "tiny_body.mesh", "color": [1, 0.5, 0.25, 1] } ],
          "attachments": [ {
            "bone": "Head",
            "node": { "name": "Hair0", "position": [0, 0.1, 0.2], "mesh": "tiny_hair.mesh", "swing": { "drag": 5, "angelDrag": 12 },
                      "children": [ { "name": "Hair1", "position": [0, -0.1, 0] } ] }
          } ]
        }
        """;

    private readonly EffectsScene _scene = new();

    public CharacterTemplateTests()
    {
        CharacterAssets.RegisterDecoders();
    }

    public void Dispose() => _scene.Dispose();

    private static byte[] Bundle(string template = Template)
    {
        var writer = new AssetBundleWriter("tiny");
        // Two frames that differ only in height, 1 and then 1.1, so a bone's position tells which
        // frame is playing. Both bones use the same two.
        var frames = new[] { Matrices.TRS(new Vector3(0f, 1f, 0f), Quaternion.Identity, Vector3.One), Matrices.TRS(new Vector3(0f, 1.1f, 0f), Quaternion.Identity, Vector3.One) };
        // The clip starts at pixel 3 and has 2 frames at 30 a second, for the bones Hips and Head
        // in that order.
        writer.Add("tiny.gpuanim", AssetKind.Data, BakedAnimationFile.Write(["Hips", "Head"], [new BakedClip("idle", 3, 0, 2, 30, 0.033f, [frames, frames])]), "GpuAnimationData");
        // 5 × 3 is 15 pixels, just enough for the 3 before the clip and its 2 frames × 2 bones × 3
        // pixels.
        writer.Add("tiny.anim.png", AssetKind.Texture, Png(5, 3));
        writer.Add("tiny_body.mesh", AssetKind.Mesh, MeshFile.Write(Triangle(skinned: true)));
        writer.Add("tiny_hair.mesh", AssetKind.Mesh, MeshFile.Write(Triangle(skinned: false)));
        writer.Add("tiny.template", AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes(template), "GpuCharacter");
        return writer.ToArray();
    }

    private static Mesh Triangle(bool skinned)
    {
        var mesh = new Mesh("triangle") { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        if (skinned)
        {
            // The first component of each vector is the one in use: the vertices follow bones 0, 1
            // and 0, each with the full weight of 1. Bone 1 exists because the bundle's animation
            // has two bones.
            mesh.BoneIndices = [Vector4.Zero, Vector4.UnitX, Vector4.Zero];
            mesh.BoneWeights = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX];
        }

        mesh.SetTriangles([0, 1, 2], 0);

        // As the baker writes them: a coarser copy (here the same triangle) for when it is tiny on screen.
        mesh.SetLevelsOfDetail([new MeshLevelOfDetail(0.01f, [0, 1, 2], [[0, 1, 2]])]);
        return mesh;
    }

    private static byte[] Png(int width, int height)
    {
        // Four bytes a pixel with no padding between rows, as the bitmap lays them out, so one
        // copy fills it. Unpremultiplied alpha keeps the colour bytes as written, because they are
        // data and not a picture. Beyond what WriteHeader sets, the pixels stay zero.
        var pixels = new byte[width * height * 4];
        BakedBonePixels.WriteHeader(pixels, 1f);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var data = bitmap.PeekPixels().Encode(SKPngEncoderOptions.Default)!;
        return data.ToArray();
    }

    private static AssetBundle Open(byte[] bytes)
    {
        // The error text is passed as the assertion's message, so a bundle that does not open says
        // why in the test result.
        Assert.True(AssetBundle.TryOpenFromBytes(bytes, out var bundle, out var error), error);
        return bundle!;
    }

    [Fact]
    public void A_copy_has_its_skinned_parts_its_animation_and_its_swing_chain_below_the_bone_node()
    {
        using var bundle = Open(Bundle());
        var template = bundle.LoadAsset<CharacterTemplate>("tiny.template")!;

        var root = template.Instantiate(bundle, null);

        Assert.Equal("Tiny", root.Name);
        var body = root.Find("body")!;
        var material = body.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(GpuSkinnedShader.Name, material.Shader.Name);
        Assert.NotNull(material.GetTexture(GpuSkinnedShader.AnimationTexture));
        var hair = root.Find("Head/Hair0")!;
        Assert.Equal(5f, hair.GetComponent<SwingBone>()!.drag);
        Assert.NotNull(hair.GetComponent<SwingRestPose>());
        Assert.Equal(new Vector3(0f, -0.1f, 0f), root.Find("Head/Hair0/Hair1")!.LocalPosition);

        var animation = root.GetComponent<GpuAnimation>()!;
        animation.Play("idle", loop: true);
        animation.Advance(1f / 30f);
        // One step of 1/30 s reaches frame 1. Its pixels begin at the clip's start, 3, plus 1
        // frame × 2 bones × 3 pixels, which is 9.
        Assert.Equal(3 + (1 * 2 * 3), EffectsScene.StartPixel(body));
        // The node Head follows its bone, so it has the height of frame 1; the hair below it moves
        // along as its child.
        Assert.Equal(new Vector3(0f, 1.1f, 0f), root.Find("Head")!.LocalPosition);

        // A second copy shares the first one's materials.
        Assert.Same(material, template.Instantiate(bundle, null).Find("body")!.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>Templates whose lists are null or hold null, found by fuzzing: they loaded, and Instantiate then threw a null reference.</summary>
    public static TheoryData<string, string> Nulls() => new()
    {
        { "\"parts\": [ {", "\"parts\": null, \"unused\": [ {" },
        { "\"parts\": [ {", "\"parts\": [ null, {" },
        { "\"mesh\": \"tiny_body.mesh\", ", string.Empty },
        { "\"mesh\": \"tiny_body.mesh\"", "\"mesh\": null" },
        { "\"name\": \"body\"", "\"name\": null" },
        { "\"attachments\": [ {", "\"attachments\": null, \"unused\": [ {" },
        { "\"attachments\": [ {", "\"attachments\": [ null, {" },
        { "\"bone\": \"Head\"", "\"bone\": null" },
        { "\"node\": {", "\"node\": null, \"unused\": {" },
        { "\"children\": [ {", "\"children\": [ null, {" },
        { "\"children\": [ {", "\"children\": null, \"unused\": [ {" },
        { "\"name\": \"Hair1\"", "\"name\": null" },
        { "\"name\": \"Hair1\", \"position\": [0, -0.1, 0]", "\"name\": \"Hair1\", \"rotation\": [0, 0, 0, 0]" },
    };

    /// <summary>
    /// Each row swaps one piece of the template. Where a list or node becomes null, its old content
    /// moves to an "unused" key so that the text stays valid JSON. Not all rows put in a null: one
    /// leaves out the body's mesh and the last gives Hair1 a rotation of four zeros.
    /// </summary>
    [Theory]
    [MemberData(nameof(Nulls))]
    public void A_template_with_a_null_list_or_item_does_not_load(string from, string to)
    {
        string json = Template.Replace(from, to, StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing, and the test would then be
        // trying the good template. This check shows a search string that no longer matches.
        Assert.NotEqual(Template, json);
        using var bundle = Open(Bundle(json));

        Assert.Null(bundle.LoadAsset<CharacterTemplate>("tiny.template"));
    }

    // A bundle hands out its assets weakly and the sweep frees what a collected asset held: a copy in the
    // scene must keep its meshes and textures however the script let go of the template.
    [Fact]
    public void A_copy_keeps_its_meshes_and_textures_through_the_sweep_when_nobody_holds_the_template()
    {
        using var bundle = Open(Bundle());
        var root = CopyFromADroppedTemplate(bundle);
        // Several rounds, because an object with a finalizer is freed only by a collection after
        // the finalizer has run, and what it held may go later still.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        // Must come after the collections: the sweep frees what belonged to assets already
        // collected, so running it earlier would prove nothing.
        LoadedAssets.UnloadUnusedAssets();

        var body = root.Find("body")!;
        Assert.False(body.GetComponent<MeshFilter>()!.SharedMesh!.IsDisposed);
        Assert.False(root.Find("Head/Hair0")!.GetComponent<MeshFilter>()!.SharedMesh!.IsDisposed);
        var material = body.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.False(((Texture2D)material.GetTexture(GpuSkinnedShader.AnimationTexture)!).IsDisposed);
        Assert.False(material.IsDestroyed);
    }

    /// <summary>
    /// Kept out of line so that the template is never in a local or register of the test method.
    /// Inlined there, it could survive the collections, and the test would pass without checking
    /// anything.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Engine.Scene.SceneObject CopyFromADroppedTemplate(AssetBundle bundle) =>
        bundle.LoadAsset<CharacterTemplate>("tiny.template")!.Instantiate(bundle, null);

    /// <summary>
    /// The four cases cross the shadow pass with distance. In each, 40 copies must come to two
    /// instanced draws, one for the body and one for the hair, however their poses differ.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_crowd_of_copies_draws_one_instanced_draw_per_part_and_attachment_and_casts_its_shadows_so_too(bool shadow, bool far)
    {
        const int Copies = 40;
        using var bundle = Open(Bundle());
        var template = bundle.LoadAsset<CharacterTemplate>("tiny.template")!;
        var camera = new Engine.Scene.SceneObject("Eye") { Position = new Vector3(0f, 0f, far ? -300f : -10f) }.AddComponent<Camera>();
        if (shadow)
        {
            camera.SetReplacementShader(Shader.Find(CharacterShadowCastShader.Name), string.Empty);
        }

        var bodies = new List<Engine.Scene.SceneObject>();
        for (int i = 0; i < Copies; i++)
        {
            var root = template.Instantiate(bundle, null);
            root.Position = new Vector3(i, 0f, 0f);
            var animation = root.GetComponent<GpuAnimation>()!;
            animation.Play("idle", loop: true);
            // The remainder is taken first, so even copies advance by 0 and odd ones by 1/30 s,
            // one frame. Neighbours thus hold different poses and must still share a draw.
            animation.Advance(i % 2 / 30f);
            bodies.Add(root.Find("body")!);

            // The bundle hands out its assets weakly: a copy made after a collection still shares the meshes.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        _scene.Runtime.RunFrame();

        var frame = ((HeadlessGraphicsDevice)_scene.Runtime.Graphics).LastFrame;
        var draws = frame.DrawsOf(frame.Cameras.Single(c => c.Name == "Eye")).ToList();
        Assert.Equal(2, draws.Count); // the body and the hair link that has a mesh
        Assert.All(draws, d => Assert.Equal((DrawKind.MeshInstanced, Copies), (d.Kind, d.InstanceCount)));
        var meshes = new[] { "tiny_body.mesh", "tiny_hair.mesh" }.Select(n => bundle.LoadAsset<MeshAsset>(n)!.Mesh).ToList();
        // From 300 units away the triangle is small enough for its coarser copy, which is a Mesh
        // of its own, so the draws must name that one instead of the full mesh.
        var drawn = far ? meshes.Select(m => m.LevelsOfDetail[0].Mesh) : meshes;
        // Compared as sets, since the order of the two draws does not matter here.
        Assert.Equal(drawn.ToHashSet(), draws.Select(d => d.Mesh).ToHashSet());
        // The body is found by its material's shader, which stays the skinned one in the shadow
        // case too. The draw's own Shader is the one really used, and that is what the replacement
        // changes.
        var body = draws.Single(d => d.Material!.Shader.Name == GpuSkinnedShader.Name);
        Assert.Equal(shadow ? CharacterShadowCastShader.Name : GpuSkinnedShader.Name, body.Shader!.Name);
        // Both lists are in the order the copies were made, so instance i must carry the start
        // pixel of copy i, and below it the matrix of copy i. A mix-up would draw a character in
        // another one's pose or place.
        Assert.Equal(bodies.Select(b => EffectsScene.StartPixel(b)!.Value), body.InstanceData.Select(v => v.X));
        Assert.Equal(bodies.Select(b => b.LocalToWorld), body.Instances);

        // The poses are read from the float matrices decoded once for the template, in both passes.
        Assert.True(body.IsKeywordEnabled(BakedBoneMatrices.Keyword));
        Assert.Equal(TextureFormat.RGBAFloat, ((Texture2D)body.FindValue(BakedBoneMatrices.TextureProperty).Value.Texture!).Format);
    }

    /// <summary>
    /// Another format name, a version other than 1 and text that is no JSON at all each make
    /// LoadAsset return null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": \"other\", \"version\": 1 }")]
    [InlineData("{ \"format\": \"vestra-character\", \"version\": 2, \"name\": \"x\", \"animation\": \"a\", \"animationTexture\": \"t\" }")]
    [InlineData("not json")]
    public void A_template_that_is_not_one_does_not_load(string json)
    {
        using var bundle = Open(Bundle(json));

        Assert.Null(bundle.LoadAsset<CharacterTemplate>("tiny.template"));
    }

    /// <summary>
    /// These templates are well formed, so they load, and the gap shows only when Instantiate looks
    /// the name up. The bundle still holds both meshes under their real names, and its animation
    /// has only the bones Hips and Head.
    /// </summary>
    [Theory]
    [InlineData("tiny_body.mesh", "gone.mesh", "has no MeshAsset 'gone.mesh'")]
    [InlineData("tiny_hair.mesh", "gone.mesh", "has no MeshAsset 'gone.mesh'")] // deep in an attachment
    [InlineData("\"bone\": \"Head\"", "\"bone\": \"Tail\"", "below bone 'Tail', which its animation does not have")]
    public void A_template_naming_a_missing_asset_or_bone_fails_naming_it_and_leaves_nothing_in_the_scene(string from, string to, string expected)
    {
        using var bundle = Open(Bundle(Template.Replace(from, to, StringComparison.Ordinal)));
        var template = bundle.LoadAsset<CharacterTemplate>("tiny.template")!;
        int roots = _scene.Runtime.Scene.Roots.Count;

        var error = Assert.Throws<InvalidOperationException>(() => template.Instantiate(bundle, null));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // Only live roots are counted: the half-built copy may still be in the list as long as it
        // has been destroyed.
        Assert.Equal(roots, _scene.Runtime.Scene.Roots.Count(r => r.IsAlive));
    }
}
