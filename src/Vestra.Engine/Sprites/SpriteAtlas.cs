using System.Numerics;
using System.Text.Json;
using Vestra.Engine.Bundles;
using Vestra.Engine.UI;

namespace Vestra.Engine.Sprites;

/// <summary>
/// Named sprites cut from one texture. In a bundle an atlas is a data asset tagged "SpriteAtlas" (JSON,
/// see docs/bundle-format.md) that names a texture asset of the same bundle and lists the sprites' regions
/// and pivots; <see cref="Load"/> reads both. The sprites share the texture asset, which the atlas keeps.
/// </summary>
public sealed class SpriteAtlas
{
    public const string TypeName = "SpriteAtlas";

    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly Sprite[] _sprites;

    private SpriteAtlas(string name, TextureAsset texture, Sprite[] sprites)
    {
        Name = name;
        TextureAsset = texture;
        _sprites = sprites;
        foreach (var sprite in sprites)
        {
            _byName[sprite.Name] = sprite;
        }
    }

    public string Name { get; }

    public TextureAsset TextureAsset { get; }

    /// <summary>The sprites in the order the atlas lists them.</summary>
    public IReadOnlyList<Sprite> Sprites => _sprites;

    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// Reads the atlas <paramref name="name"/> and its texture from <paramref name="bundle"/>; throws
    /// <see cref="InvalidDataException"/> naming the atlas and the fault when either is missing or malformed.
    /// </summary>
    public static SpriteAtlas Load(AssetBundle bundle, string name)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(name);
        var data = bundle.LoadAsset<DataAsset>(name) ?? throw Fault(name, "no data asset of that name in " + bundle);
        if (data.Type != TypeName)
        {
            throw Fault(name, "its type tag is \"" + data.Type + "\", not \"" + TypeName + "\"");
        }

        try
        {
            using var json = data.ParseJson();
            var root = json.RootElement;
            string textureName = Required(name, root, "texture").GetString() ?? throw Fault(name, "\"texture\" is not a string");
            var texture = bundle.LoadAsset<TextureAsset>(textureName) ?? throw Fault(name, "its texture \"" + textureName + "\" is not a texture in " + bundle);
            float pixelsPerUnit = root.TryGetProperty("pixelsPerUnit", out var ppu) ? ppu.GetSingle() : 100f;
            var list = Required(name, root, "sprites");
            var sprites = new Sprite[list.GetArrayLength()];
            int i = 0;
            foreach (var s in list.EnumerateArray())
            {
                var pivot = s.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : new Vector2(0.5f, 0.5f);
                var rect = new UIRect(Required(name, s, "x").GetSingle(), Required(name, s, "y").GetSingle(), Required(name, s, "w").GetSingle(), Required(name, s, "h").GetSingle());
                sprites[i++] = new Sprite(Required(name, s, "name").GetString() ?? string.Empty, texture.Texture, rect, pivot, pixelsPerUnit);
            }

            return new SpriteAtlas(name, texture, sprites);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            throw Fault(name, ex.Message);
        }
    }

    private static JsonElement Required(string atlas, JsonElement element, string key) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) ? value : throw Fault(atlas, "\"" + key + "\" is missing");

    private static InvalidDataException Fault(string name, string why) => new("Sprite atlas \"" + name + "\": " + why + ".");
}
