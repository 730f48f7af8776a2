/*
 * Covers the bookkeeping that lets prefabs carry their own lightmaps: appending textures to the
 * scene's list, pointing renderers at them, and cutting ranges out again. Piece saves index and
 * offset records per renderer, SceneLoadAdditionLightmap appends the textures and returns the
 * start index, and LoadPrefabInternalLightmap adds that start to each saved index. After a cut the
 * later lightmaps move down, so the remaining pieces must be pointed again with their new start.
 */
using System.Numerics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Lighting;
using Vestra.Host.Script;
using Vestra.Host.Tests.Effects;

namespace Vestra.Host.Tests.Lighting;

public sealed class LightmapRecordTests : IDisposable
{
    private readonly EffectScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Replaces the whole list with textures named lm0, lm1 and so on, so that a test can tell by
    /// name which entries survived.
    /// </summary>
    private void Fill(int count) =>
        _scene.Lightmaps.Lightmaps = [.. Enumerable.Range(0, count).Select(i => new LightmapData { LightmapColor = new Texture2D("lm" + i, 1, 1) })];

    private string[] Names => [.. _scene.Lightmaps.Lightmaps.Select(l => l.LightmapColor!.Name)];

    /// <summary>
    /// Each row is start, end, returned value and names left. The end is exclusive, an end of 0 or
    /// past the list means its end, and a negative start counts as 0. The return is the number left
    /// after a cut, or 0 when nothing was cut: from five, (1, 3) removes lm1 and lm2 and returns 3,
    /// while (4, 3) returns 0 and leaves all five.
    /// </summary>
    public static TheoryData<int, int, int, string[]> Cuts() => new()
    {
        { 2, 0, 2, ["lm0", "lm1"] },
        { -3, 2, 3, ["lm2", "lm3", "lm4"] },
        { 1, 10, 1, ["lm0"] },
        { 4, 3, 0, ["lm0", "lm1", "lm2", "lm3", "lm4"] },
        { 7, 0, 0, ["lm0", "lm1", "lm2", "lm3", "lm4"] },
        { 1, 3, 3, ["lm0", "lm3", "lm4"] },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cutting_a_range_out_of_five_lightmaps(int start, int end, int returned, string[] left)
    {
        Fill(5);

        Assert.Equal(returned, LuaHelper.SceneRmvAdditionLightmap(start, end));
        Assert.Equal(left, Names);
    }

    /// <summary>A piece of three static renderers saved with indexes 1, 60000 and 60001, and one that was not static.</summary>
    private static SceneObject Piece(int textures)
    {
        var piece = EffectScene.Object("Piece");
        var material = new Material(Shader.Find(BuiltinShaders.Lit)!);
        // The values 60000 and 60001 sit on either side of the limit above which a saved index is
        // no longer shifted.
        var saved = new[] { 1, 60000, 60001, 0 };
        for (int i = 0; i < saved.Length; i++)
        {
            var r = EffectScene.Drawn("Part" + i, material, piece);
            r.SceneObject.IsStatic = i < 3;
            r.LightmapIndex = saved[i];
            // A different offset per part lets a test see that each record reached its own
            // renderer.
            r.LightmapScaleOffset = new Vector4(0.5f, 0.5f, i * 0.1f, 0f);
        }

        // Saving comes after the loop, since the records capture the values the renderers hold at
        // this moment.
        piece.AddComponent<PrefabLightmapData>().SaveLightmap();
        piece.AddComponent<PrefabLightmapTextures>().lightmapTextrues = [.. Enumerable.Range(0, textures).Select(i => new Texture2D("piece" + i, 1, 1))];
        return piece;
    }

    private static Renderer[] Parts(SceneObject piece) => [.. piece.Children.Select(c => (Renderer)c.GetComponent<MeshRenderer>()!)];

    [Fact]
    public void A_piece_appends_its_textures_and_its_renderers_point_past_the_lightmaps_already_there()
    {
        Fill(3);
        var piece = Piece(textures: 2);
        var parts = Parts(piece);
        // Overwrites what was saved, so that values seen after loading can only have come from the
        // records.
        foreach (var part in parts)
        {
            part.LightmapIndex = 7;
            part.LightmapScaleOffset = Vector4.One;
        }

        _scene.Lightmaps.Mode = LightmapsMode.CombinedDirectional;
        int start = LuaHelper.SceneLoadAdditionLightmap(piece);
        LuaHelper.LoadPrefabInternalLightmap(piece, start);

        Assert.Equal(3, start);
        Assert.Equal(["lm0", "lm1", "lm2", "piece0", "piece1"], Names);
        Assert.Equal(LightmapsMode.NonDirectional, _scene.Lightmaps.Mode);
        // With a start of 3, the saved 1 becomes 4 and 60000 becomes 60003, whereas 60001 gives
        // -1. The last part has no record and keeps its 7.
        Assert.Equal([4, 60003, -1, 7], parts.Select(p => p.LightmapIndex));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.1f, 0f), parts[1].LightmapScaleOffset);

        // Not static at save time: keeps what it has.
        Assert.Equal(Vector4.One, parts[3].LightmapScaleOffset);
    }

    [Fact]
    public void Two_pieces_keep_their_light_when_the_first_ones_range_is_cut_and_the_second_re_pointed()
    {
        var first = Piece(textures: 2);
        var second = Piece(textures: 2);
        int a = LuaHelper.SceneLoadAdditionLightmap(first);
        LuaHelper.LoadPrefabInternalLightmap(first, a);
        int b = LuaHelper.SceneLoadAdditionLightmap(second);
        LuaHelper.LoadPrefabInternalLightmap(second, b);
        // Taken before the cut, while the second piece's first part points at 2 + 1 = 3.
        var secondTexture = _scene.Lightmaps.ColorTextureAt(Parts(second)[0].LightmapIndex);

        Assert.Equal(2, LuaHelper.SceneRmvAdditionLightmap(a, a + 2));
        // After two entries are cut, the second piece starts at 0, so the same part now points at
        // 0 + 1 = 1 and must find the same texture there.
        LuaHelper.LoadPrefabInternalLightmap(second, 0);

        Assert.Equal((0, 2), (a, b));
        Assert.Same(secondTexture, _scene.Lightmaps.ColorTextureAt(Parts(second)[0].LightmapIndex));
    }

    /// <summary>
    /// The returned start is still the current list length, 2, although nothing is appended; the
    /// switch to the non-directional mode happens only when textures are added.
    /// </summary>
    [Fact]
    public void A_piece_without_textures_appends_nothing_and_leaves_the_mode()
    {
        Fill(2);
        _scene.Lightmaps.Mode = LightmapsMode.CombinedDirectional;

        Assert.Equal(2, LuaHelper.SceneLoadAdditionLightmap(Piece(textures: 0)));
        Assert.Equal(2, LuaHelper.GetLightmapLength());
        Assert.Equal(LightmapsMode.CombinedDirectional, _scene.Lightmaps.Mode);
    }

    [Fact]
    public void Missing_pieces_and_components_give_zero_and_change_nothing()
    {
        Fill(4);
        var bare = EffectScene.Object("Bare");

        // A missing piece or component returns 0 and not the list length of 4, unlike a piece
        // whose texture list is empty.
        Assert.Equal(0, LuaHelper.SceneLoadAdditionLightmap(null));
        Assert.Equal(0, LuaHelper.SceneLoadAdditionLightmap(bare));
        LuaHelper.LoadPrefabInternalLightmap(null, 1);
        LuaHelper.LoadPrefabInternalLightmap(bare, 1);

        Assert.Equal(4, LuaHelper.GetLightmapLength());
        Assert.Empty(_scene.Logged.Entries);
    }

    [Fact]
    public void Cleaning_empties_the_list()
    {
        Fill(3);

        LuaHelper.SceneCleanLightmap();

        Assert.Equal(0, LuaHelper.GetLightmapLength());
    }

    [Fact]
    public void A_piece_with_no_records_logs_its_name_and_changes_no_renderer()
    {
        var piece = EffectScene.Object("Rock");
        var part = EffectScene.Drawn("Part", new Material(Shader.Find(BuiltinShaders.Lit)!), piece);
        part.LightmapIndex = 5;
        // SaveLightmap isn't called, so the component exists but holds no records.
        piece.AddComponent<PrefabLightmapData>();

        LuaHelper.LoadPrefabInternalLightmap(piece, 2);

        Assert.Equal(5, part.LightmapIndex);
        Assert.Contains("Rock的光照信息为空", _scene.Logged.Entries.Select(e => e.Message));
    }

    [Fact]
    public void An_instantiated_piece_applies_its_records_to_its_own_renderers()
    {
        var template = Piece(textures: 1);
        var copy = _scene.Runtime.Scene.Instantiate(template);
        // With the template gone, the records can only work if instantiation pointed them at the
        // copy's own renderers.
        template.DestroyImmediate();

        // The start needn't match a loaded lightmap: the index is a plain sum, 10 + 1 = 11.
        LuaHelper.LoadPrefabInternalLightmap(copy, 10);

        Assert.Equal(11, Parts(copy)[0].LightmapIndex);
    }

    [Fact]
    public void Saving_textures_captures_the_scenes_lightmaps_in_order()
    {
        Fill(2);
        var holder = EffectScene.Object("Holder").AddComponent<PrefabLightmapTextures>();

        holder.SaveLightmapTextures();

        Assert.Equal(["lm0", "lm1"], holder.lightmapTextrues!.Select(t => t.Name));
    }
}
