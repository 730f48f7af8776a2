using System.Numerics;
using Vestra.Engine.Logging;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using static Vestra.Engine.Raylib.Tests.GlScene;

namespace Vestra.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class GpuSkinnedShaderTests(WindowFixture fixture)
{
    private static readonly Color32 s_background = Background.ToColor32();

    /// <summary>
    /// A 5x2 baked texture: the header, then one frame of two bones whose second bone's pixels run over
    /// the end of row 0 into row 1. Bone 0 moves its vertices 0.5 to the right, bone 1 0.5 to the left.
    /// </summary>
    private static Texture2D BakedTexture()
    {
        var pixels = new byte[5 * 2 * 4];
        BakedBonePixels.WriteHeader(pixels, 1f);
        BakedBonePixels.Encode(pixels.AsSpan(3 * 4, 12), Quaternion.Identity, new Vector3(0.5f, 0f, 0f), 1f);
        BakedBonePixels.Encode(pixels.AsSpan(6 * 4, 12), Quaternion.Identity, new Vector3(-0.5f, 0f, 0f), 1f);
        return new Texture2D("baked", 5, 2, pixels) { FilterMode = TextureFilterMode.Point };
    }

    /// <summary>The same two bones in a texture one row of 1100 pixels long, their frame at pixel 1050: past the decoded poses' first row.</summary>
    private static Texture2D FarTexture()
    {
        var pixels = new byte[1100 * 4];
        BakedBonePixels.WriteHeader(pixels, 1f);
        BakedBonePixels.Encode(pixels.AsSpan(1050 * 4, 12), Quaternion.Identity, new Vector3(0.5f, 0f, 0f), 1f);
        BakedBonePixels.Encode(pixels.AsSpan(1053 * 4, 12), Quaternion.Identity, new Vector3(-0.5f, 0f, 0f), 1f);
        return new Texture2D("far", 1100, 1, pixels) { FilterMode = TextureFilterMode.Point };
    }

    [DisplayTheory]
    [InlineData(0, 12, 4, false, false)]
    [InlineData(1, 4, 12, false, false)]
    [InlineData(0, 12, 4, true, false)]
    [InlineData(1, 4, 12, true, false)]
    [InlineData(0, 12, 4, false, true)]
    [InlineData(1, 4, 12, true, true)]
    [InlineData(1, 4, 12, false, false, 2)] // the one influence in the third slot, after two of weight 0
    [InlineData(1, 4, 12, true, false, 3)]
    public void Vertices_move_by_the_pose_of_their_bone_in_the_block_that_StartPixelIndex_names(int bone, int coveredX, int emptyX, bool boneMatrices, bool far, int slot = 0)
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(16, 16, 24);
        using var texture = far ? FarTexture() : BakedTexture();
        int start = far ? 1050 : BakedBonePixels.FirstBlockPixel;
        OrthoCamera("Eye", target);
        var shader = Shader.Find(GpuSkinnedShader.Name)!;
        var material = new Material(shader) { Color = Color.White };
        material.SetTexture(GpuSkinnedShader.AnimationTexture, texture);
        using var matrices = BakedBoneMatrices.Decode(texture, 2, [(start, 1)])!;
        if (boneMatrices)
        {
            // The decoded poses alone must place the vertices: the 8-bit texture is taken away.
            material.SetTexture(GpuSkinnedShader.AnimationTexture, null);
            material.SetTexture(BakedBoneMatrices.TextureProperty, matrices);
            material.EnableKeyword(BakedBoneMatrices.Keyword);
        }

        var quad = Quad("Skinned", material, size: 1f);
        var mesh = quad.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        var indices = Vector4.Zero;
        var weights = Vector4.Zero;
        indices[slot] = bone;
        weights[slot] = 1f;
        mesh.BoneIndices = [.. Enumerable.Repeat(indices, mesh.VertexCount)];
        mesh.BoneWeights = [.. Enumerable.Repeat(weights, mesh.VertexCount)];
        var block = new MaterialPropertyBlock();
        block.SetFloat(GpuSkinnedShader.StartPixelIndex, start);
        quad.SetPropertyBlock(block);
        var log = new MemoryLogSink();
        Log.AddSink(log);

        runtime.RunFrame();

        Log.RemoveSink(log);
        Assert.DoesNotContain(log.Messages, m => m.Contains("does not compile", StringComparison.Ordinal));
        Assert.NotEqual(new Color32(255, 0, 255, 255), Pixel(target, coveredX, 8));
        Assert.NotEqual(s_background, Pixel(target, coveredX, 8));
        AssertColor(s_background, Pixel(target, emptyX, 8));
    }

    // The shadow camera draws every caster with "CharacterShadowCast": a baked-animation caster must cast
    // the pose it shows (bone 0 moves it half a unit right), any other caster where it stands.
    [DisplayTheory]
    [InlineData(true, 12, 4)]
    [InlineData(false, 8, 1)]
    public void The_shadow_caster_casts_the_pose_that_a_baked_animation_shows(bool baked, int coveredX, int emptyX)
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(16, 16, 24);
        using var texture = BakedTexture();
        OrthoCamera("ShadowEye", target).SetReplacementShader(Shader.Find(CharacterShadowCastShader.Name), "");
        var material = new Material(Shader.Find(GpuSkinnedShader.Name)!) { Color = Color.White };
        if (baked)
        {
            material.SetTexture(GpuSkinnedShader.AnimationTexture, texture);
        }

        var quad = Quad("Caster", material, size: 1f);
        var mesh = quad.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        mesh.BoneIndices = [.. Enumerable.Repeat(Vector4.Zero, mesh.VertexCount)];
        mesh.BoneWeights = [.. Enumerable.Repeat(Vector4.UnitX, mesh.VertexCount)];
        var block = new MaterialPropertyBlock();
        block.SetFloat(GpuSkinnedShader.StartPixelIndex, BakedBonePixels.FirstBlockPixel);
        quad.SetPropertyBlock(block);

        runtime.RunFrame();

        AssertColor(new Color32(255, 255, 255, 255), Pixel(target, coveredX, 8));
        AssertColor(s_background, Pixel(target, emptyX, 8));
    }
    // Two copies of one part in one instanced draw, each showing its own frame (a one-bone frame at pixel 3
    // moves right, the next at pixel 6 moves left): each copy must read its own start, in the forward pass
    // and in the shadow caster's.
    [DisplayTheory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Copies_in_one_instanced_draw_each_show_their_own_frame(bool shadowCaster, bool boneMatrices)
    {
        using var runtime = fixture.NewRuntime();
        using var target = new RenderTexture(16, 16, 24);
        using var texture = BakedTexture();
        var camera = OrthoCamera("Eye", target);
        if (shadowCaster)
        {
            camera.SetReplacementShader(Shader.Find(CharacterShadowCastShader.Name), "");
        }

        var material = new Material(Shader.Find(GpuSkinnedShader.Name)!) { Color = Color.White, EnableInstancing = true };
        material.SetTexture(GpuSkinnedShader.AnimationTexture, texture);
        using var matrices = BakedBoneMatrices.Decode(texture, 1, [(BakedBonePixels.FirstBlockPixel, 2)])!;
        if (boneMatrices)
        {
            material.SetTexture(BakedBoneMatrices.TextureProperty, matrices);
            material.EnableKeyword(BakedBoneMatrices.Keyword);
        }

        var block = new MaterialPropertyBlock();
        Mesh? mesh = null;
        for (int copy = 0; copy < 2; copy++)
        {
            var quad = Quad("Copy " + copy, material, size: 1f);
            var filter = quad.SceneObject.GetComponent<MeshFilter>()!;
            mesh ??= filter.SharedMesh!;
            filter.SharedMesh = mesh;
            block.SetFloat(GpuSkinnedShader.StartPixelIndex, BakedBonePixels.FirstBlockPixel + (copy * 3));
            quad.SetPropertyBlock(block);
        }

        mesh!.BoneIndices = [.. Enumerable.Repeat(Vector4.Zero, mesh.VertexCount)];
        mesh.BoneWeights = [.. Enumerable.Repeat(Vector4.UnitX, mesh.VertexCount)];
        var log = new MemoryLogSink();
        Log.AddSink(log);

        runtime.RunFrame();

        Log.RemoveSink(log);
        Assert.DoesNotContain(log.Messages, m => m.Contains("does not compile", StringComparison.Ordinal));
        var covered = shadowCaster ? new Color32(255, 255, 255, 255) : Pixel(target, 12, 8);
        Assert.NotEqual(s_background, covered);
        AssertColor(covered, Pixel(target, 12, 8));
        AssertColor(covered, Pixel(target, 4, 8));
        AssertColor(s_background, Pixel(target, 8, 1));
    }
}
