/*
 * Exercises loading a sprite atlas from an asset bundle that is built in memory. The Bundle helper
 * writes a texture and a JSON data asset called "flip", serialises them and opens the bytes again,
 * so SpriteAtlas.Load reads through the real bundle format. One test checks the sprites cut from
 * valid JSON; the others expect InvalidDataException for damaged JSON and for a data asset of
 * another type.
 */
using System.Numerics;
using System.Text;
using Vestra.Engine.Bundles;
using Vestra.Engine.Sprites;
using Vestra.Engine.UI;
using Vestra.Host.Tests.Bundles;

namespace Vestra.Host.Tests.Effects;

public sealed class SpriteAtlasTests : IDisposable
{
    private readonly TimedScene _scene = new();


    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The type argument is stored with the data asset, which lets a test present well-formed atlas
    /// JSON under a foreign type name.
    /// </summary>
    private static AssetBundle Bundle(string atlasJson, string type = SpriteAtlas.TypeName)
    {
        var writer = new AssetBundleWriter("sprites");
        writer.Add("sheet.png", AssetKind.Texture, TestImages.Png3x2());
        writer.Add("flip", AssetKind.Data, Encoding.UTF8.GetBytes(atlasJson), type);
        Assert.True(AssetBundle.TryOpenFromBytes(writer.ToArray(), out var bundle, out var error), error);
        return bundle!;
    }

    [Fact]
    public void An_atlas_cuts_named_sprites_with_pivots_from_its_bundles_texture()
    {
        using var bundle = Bundle("""
            { "texture": "sheet.png", "pixelsPerUnit": 2,
              "sprites": [ { "name": "a", "x": 0, "y": 0, "w": 1, "h": 2 }, { "name": "b", "x": 1, "y": 1, "w": 2, "h": 1, "pivot": [0, 1] } ] }
            """);

        var atlas = SpriteAtlas.Load(bundle, "flip");

        Assert.Equal(["a", "b"], atlas.Sprites.Select(s => s.Name));
        var b = atlas.GetSprite("b")!;
        Assert.Same(atlas.TextureAsset.Texture, b.Texture);
        Assert.Equal(new UIRect(1, 1, 2, 1), b.Rect);
        // The JSON gives "b" an explicit pivot, while "a" has none and falls back to the centre,
        // (0.5, 0.5).
        Assert.Equal(new Vector2(0, 1), b.Pivot);
        // Size is the pixel rectangle divided by pixelsPerUnit: 2 by 1 pixels at 2 per unit gives
        // 1 by 0.5.
        Assert.Equal(new Vector2(1f, 0.5f), b.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), atlas.GetSprite("a")!.Pivot);
    }

    [Theory]
    [InlineData("""{ "texture": "missing.png", "sprites": [] }""", "missing.png")]
    [InlineData("""{ "texture": "sheet.png", "sprites": [ { "name": "big", "x": 0, "y": 0, "w": 4, "h": 2 } ] }""", "inside")]
    [InlineData("""{ "texture": "sheet.png" }""", "sprites")]
    [InlineData("not json", "flip")]
    public void A_damaged_atlas_fails_with_a_message_naming_it_and_the_fault(string json, string named)
    {
        using var bundle = Bundle(json);

        var error = Assert.Throws<InvalidDataException>(() => SpriteAtlas.Load(bundle, "flip"));

        // The prefix must name the asset even when the text is not JSON at all, so a failure can
        // be traced to its atlas.
        Assert.StartsWith("Sprite atlas \"flip\": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_asset_of_another_type_is_not_an_atlas()
    {
        using var bundle = Bundle("""{ "texture": "sheet.png", "sprites": [] }""", type: "ItemTable");

        Assert.Contains("ItemTable", Assert.Throws<InvalidDataException>(() => SpriteAtlas.Load(bundle, "flip")).Message, StringComparison.Ordinal);
    }
}
