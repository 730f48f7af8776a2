using System.Numerics;
using System.Text.Json;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A scene piece as its source file describes it (docs/lightmaps.md): named boxes in the piece's space,
/// each with a colour and a static mark, the one light the piece is baked under and the ambient light.
/// The lightmap baker and the run-time builder read the same description, so the meshes and their
/// lightmap coordinates agree.
/// </summary>
public sealed class ScenePieceDescription
{
    public const int MaxObjects = 256;
    public const int MaxLightmapSize = 2048;

    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 8, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public required string Name { get; init; }

    /// <summary>Euler angles in degrees of the light; it shines along its forward axis.</summary>
    public Vector3 LightEuler { get; init; } = new(50f, -30f, 0f);

    public Color LightColor { get; init; } = Color.White;

    public Color Ambient { get; init; } = new(0.3f, 0.3f, 0.35f);

    /// <summary>Edge of the piece's one lightmap texture, in texels.</summary>
    public int LightmapSize { get; init; } = 128;

    public required IReadOnlyList<ScenePieceBox> Objects { get; init; }

    /// <summary>The unit vector from the piece towards its light.</summary>
    public Vector3 TowardsLight => Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, Euler.ToQuaternion(LightEuler)));

    /// <summary>Reads a description; a <see cref="FormatException"/> names what is wrong and where.</summary>
    public static ScenePieceDescription Parse(ReadOnlySpan<byte> json)
    {
        // The JSON reader leaves strings unchecked until they are read, and then throws its own exception.
        if (Core.Utf8Validation.FindFault(json) is { } fault)
        {
            throw new FormatException("A scene piece is not UTF-8 text " + fault + ".");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json.ToArray(), s_options);
        }
        catch (JsonException ex)
        {
            throw new FormatException("A scene piece is not valid JSON: " + ex.Message, ex);
        }

        using (document)
        {
            try
            {
                return Read(document.RootElement);
            }
            catch (InvalidOperationException ex)
            {
                // An escaped half of a surrogate pair is valid JSON, but no text.
                throw new FormatException("A scene piece holds a string that is not text: " + ex.Message, ex);
            }
        }
    }

    private static ScenePieceDescription Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("A scene piece is a JSON object.");
        }

        string name = RequiredText(root, "name", "the piece");
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array || objects.GetArrayLength() is 0 or > MaxObjects)
        {
            throw new FormatException($"Piece '{name}' needs \"objects\": an array of 1 to {MaxObjects} boxes.");
        }

        var boxes = new List<ScenePieceBox>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in objects.EnumerateArray())
        {
            string what = $"object {boxes.Count} of piece '{name}'";
            if (o.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException(what + " is not an object.");
            }

            var box = new ScenePieceBox
            {
                Name = RequiredText(o, "name", what),
                Position = Vec3(o, "position", what, Vector3.Zero),
                Size = Vec3(o, "size", what, Vector3.One),
                Color = ColorOf(o, "color", what, Color.White),
                IsStatic = !o.TryGetProperty("static", out var s) || s.ValueKind != JsonValueKind.False,
            };
            if (box.Size.X <= 0f || box.Size.Y <= 0f || box.Size.Z <= 0f)
            {
                throw new FormatException($"{what} ('{box.Name}') needs a positive \"size\".");
            }

            if (!names.Add(box.Name))
            {
                throw new FormatException($"Piece '{name}' names two objects '{box.Name}'.");
            }

            boxes.Add(box);
        }

        Vector3 lightEuler = new(50f, -30f, 0f);
        Color lightColor = Color.White;
        if (root.TryGetProperty("light", out var light))
        {
            if (light.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"Piece '{name}': \"light\" is an object with a \"direction\" and a \"color\".");
            }

            lightEuler = Vec3(light, "direction", "the light of piece '" + name + "'", lightEuler);
            lightColor = ColorOf(light, "color", "the light of piece '" + name + "'", lightColor);
        }

        int size = 128;
        if (root.TryGetProperty("lightmapSize", out var ls) && !(ls.ValueKind == JsonValueKind.Number && ls.TryGetInt32(out size)))
        {
            size = 0;
        }

        if (size < 16 || size > MaxLightmapSize || (size & (size - 1)) != 0)
        {
            throw new FormatException($"Piece '{name}': \"lightmapSize\" is a power of two from 16 to {MaxLightmapSize}, got {ls.GetRawText()}.");
        }

        return new ScenePieceDescription
        {
            Name = name,
            LightEuler = lightEuler,
            LightColor = lightColor,
            Ambient = ColorOf(root, "ambient", "piece '" + name + "'", new Color(0.3f, 0.3f, 0.35f)),
            LightmapSize = size,
            Objects = boxes,
        };
    }

    /// <summary>Where object <paramref name="index"/>'s lightmap coordinates lie in the piece's lightmap: scale (xy) and offset (zw) of its tile.</summary>
    public Vector4 TileScaleOffset(int index)
    {
        int columns = TileColumns;
        float tile = 1f / columns;
        return new Vector4(tile, tile, (index % columns) * tile, (index / columns) * tile);
    }

    /// <summary>Tiles per row of the lightmap: the smallest square grid that holds every object.</summary>
    public int TileColumns => (int)Math.Ceiling(Math.Sqrt(Objects.Count));

    private static string RequiredText(JsonElement e, string property, string what)
    {
        if (!e.TryGetProperty(property, out var p) || p.ValueKind != JsonValueKind.String || p.GetString() is not { Length: > 0 and <= 128 } s)
        {
            throw new FormatException($"{what} needs \"{property}\": a string of 1 to 128 characters.");
        }

        return s;
    }

    private static Vector3 Vec3(JsonElement e, string property, string what, Vector3 fallback)
    {
        if (!e.TryGetProperty(property, out var p))
        {
            return fallback;
        }

        // A number beyond float reads as infinity: an endless box bakes nothing a player could use.
        if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3
            || p.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out float f) || !float.IsFinite(f)))
        {
            throw new FormatException($"{what}: \"{property}\" is an array of three finite numbers.");
        }

        return new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
    }

    private static Color ColorOf(JsonElement e, string property, string what, Color fallback)
    {
        var v = Vec3(e, property, what, new Vector3(fallback.R, fallback.G, fallback.B));
        return new Color(v.X, v.Y, v.Z);
    }
}
