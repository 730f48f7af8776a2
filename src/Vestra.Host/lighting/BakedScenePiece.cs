/*
 * Turns a box description, JSON lightmap records and the loaded textures into one scene object
 * tree. Build parses the description first, because ReadRecords checks the records against its
 * object count and uses its name in error messages. Records and objects are paired by position, so
 * record i belongs to object i and both must keep the order of the bake. The count checks come
 * before the first scene object is made, so a mismatch leaves no half-built piece behind.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Lighting;

/// <summary>
/// Builds a scene piece that `vestra-tools lightmap bake` baked: its boxes from the description, drawn
/// with "Vestra/ScenePiece", carrying the <see cref="PrefabLightmapData"/> and
/// <see cref="PrefabLightmapTextures"/> values from the baked records, as the piece's template holds them
/// after baking. Placing it in the scene's lightmaps is then the scripts' work (LuaHelper's lightmap
/// operations). Bad sources fail with a <see cref="FormatException"/> that names the fault.
/// </summary>
public static class BakedScenePiece
{
    /// <summary>
    /// Well-formed records nest four deep (root, rendererList, record, lightmapOffsetScale);
    /// nesting beyond 8 raises a JsonException, which ReadRecords turns into a FormatException.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 8 };

    public static SceneObject Build(string description, string records, IReadOnlyList<Texture2D> textures)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(records);
        ArgumentNullException.ThrowIfNull(textures);
        var piece = ScenePieceDescription.Parse(Encoding.UTF8.GetBytes(description));
        var saved = ReadRecords(records, piece);
        // The records only count their textures, so the caller must supply them in baked order; a
        // wrong order would pass this check.
        if (saved.TextureCount != textures.Count)
        {
            throw new FormatException($"Piece '{piece.Name}' was baked with {saved.TextureCount} lightmap textures, {textures.Count} given.");
        }

        var root = new SceneObject(piece.Name);
        var owner = root.AddComponent<ResourceOwner>();
        var material = new Material(Shader.Find(ScenePieceShader.Name)!) { Name = piece.Name };
        var list = new PrefabLightmapData.RendererInfo[piece.Objects.Count];
        for (int i = 0; i < piece.Objects.Count; i++)
        {
            var box = piece.Objects[i];
            var obj = new SceneObject(box.Name) { IsStatic = box.IsStatic };
            obj.SetParent(root, keepWorldPose: false);
            obj.LocalPosition = box.Position;
            obj.AddComponent<MeshFilter>().SharedMesh = owner.Own(BoxUnwrap.CreateMesh(box.Size, box.Color, box.Name));
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = material;
            var (index, scaleOffset, isStatic) = saved.Renderers[i];
            list[i] = new PrefabLightmapData.RendererInfo
            {
                renderer = isStatic ? renderer : null,
                lightmapIndex = index,
                lightmapOffsetScale = scaleOffset,
            };
        }

        root.AddComponent<PrefabLightmapData>().rendererList = list;
        root.AddComponent<PrefabLightmapTextures>().lightmapTextrues = [.. textures];
        return root;
    }

    /// <summary>
    /// Returns plain values copied out of the JSON, since the document is disposed on return.
    /// </summary>
    private static (int TextureCount, (int Index, Vector4 ScaleOffset, bool Static)[] Renderers) ReadRecords(string records, ScenePieceDescription piece)
    {
        try
        {
            using var document = JsonDocument.Parse(records, s_options);
            var root = document.RootElement;
            var textures = root.GetProperty("lightmapTextrues");
            var list = root.GetProperty("rendererList");
            // Equal counts keep the fill below inside its array and let Build index the result by
            // object.
            if (list.GetArrayLength() != piece.Objects.Count)
            {
                throw new FormatException($"Piece '{piece.Name}' has {piece.Objects.Count} objects but its records {list.GetArrayLength()}: bake it again.");
            }

            var renderers = new (int, Vector4, bool)[piece.Objects.Count];
            int i = 0;
            foreach (var r in list.EnumerateArray())
            {
                var so = r.GetProperty("lightmapOffsetScale");
                if (so.GetArrayLength() != 4)
                {
                    throw new FormatException($"Record {i} of piece '{piece.Name}': \"lightmapOffsetScale\" holds four numbers.");
                }

                // Advances i only here, so the message above names the zero-based record being
                // read.
                renderers[i++] = (r.GetProperty("lightmapIndex").GetInt32(), new Vector4(so[0].GetSingle(), so[1].GetSingle(), so[2].GetSingle(), so[3].GetSingle()), r.GetProperty("static").GetBoolean());
            }

            return (textures.GetArrayLength(), renderers);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"The lightmap records of piece '{piece.Name}' are malformed: {ex.Message}", ex);
        }
    }
}
