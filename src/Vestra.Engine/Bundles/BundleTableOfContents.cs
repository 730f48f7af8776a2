/*
 * Turns a bundle's name and asset entries into UTF-8 JSON and back. Writing checks nothing itself,
 * while reading checks names, kinds, type tags and sizes against the limits in BundleFormat.
 * Reading runs from the whole to the parts: parse, root object, bundle name, asset list, then one
 * helper call per asset, and the first fault ends it with a message. The order of the entries
 * carries meaning, because an entry's position is the number of its zip entry, so both directions
 * keep it.
 */
using System.Text.Json;

namespace Vestra.Engine.Bundles;

/// <summary>
/// The table of contents, the JSON entry "bundle.json":
/// <c>{"bundle":"ui","assets":[{"name":"ui/logo.png","kind":"texture","size":1234},{"name":"items","kind":"data","type":"ItemTable","size":99}]}</c>.
/// Asset i is stored in the zip entry "assets/i". Unknown members are ignored, so later writers may add some.
/// </summary>
internal static class BundleTableOfContents
{
    /// <summary>
    /// The format itself nests three levels deep (root object, asset array, asset object), which
    /// leaves five for unknown members. Deeper nesting makes the parse throw, and TryRead reports
    /// that as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new()
    {
        MaxDepth = 8,
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    public static byte[] Write(string bundleName, IReadOnlyList<AssetBundleEntry> entries)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffered output into the
        // stream. Calling ToArray before that could return incomplete JSON.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("bundle", bundleName);
            json.WriteStartArray("assets");
            foreach (var entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("name", entry.Name);
                json.WriteString("kind", AssetKindNames.ToName(entry.Kind));
                if (entry.Type.Length > 0)
                {
                    json.WriteString("type", entry.Type);
                }

                json.WriteNumber("size", entry.Size);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// On failure the name stays empty and the entries stay an empty array, so a caller never sees
    /// a half-read table; both are set only after the last asset has passed.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> utf8, out string bundleName, out AssetBundleEntry[] entries, out string error)
    {
        bundleName = string.Empty;
        entries = [];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, s_options);
        }
        catch (JsonException ex)
        {
            error = "the table of contents is not valid JSON (" + ex.Message + ")";
            return false;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "the table of contents is not a JSON object";
                return false;
            }

            if (!root.TryGetProperty("bundle", out var name) || name.ValueKind != JsonValueKind.String || !BundleFormat.IsValidBundleName(name.GetString()))
            {
                error = "the table of contents has no valid bundle name";
                return false;
            }

            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
            {
                error = "the table of contents has no asset list";
                return false;
            }

            // The count is checked before the array and the set are sized from it.
            int count = assets.GetArrayLength();
            if (count > BundleFormat.MaxAssets)
            {
                error = "the table of contents lists " + count + " assets (at most " + BundleFormat.MaxAssets + ")";
                return false;
            }

            var list = new AssetBundleEntry[count];
            // Names are compared ordinally, so "ui/Logo" and "ui/logo" are two different assets.
            var seen = new HashSet<string>(count, StringComparer.Ordinal);
            int i = 0;
            foreach (var item in assets.EnumerateArray())
            {
                if (!TryReadEntry(item, out var entry, out var why))
                {
                    error = "asset " + i + " of the table of contents " + why;
                    return false;
                }

                if (!seen.Add(entry.Name))
                {
                    error = "the table of contents lists the asset \"" + entry.Name + "\" twice";
                    return false;
                }

                list[i++] = entry;
            }

            // The strings are copied out of the document here and in TryReadEntry, so the results
            // outlive its disposal.
            bundleName = name.GetString()!;
            entries = list;
            error = string.Empty;
            return true;
        }
    }

    /// <summary>
    /// The error is the tail of a sentence that TryRead begins, as in "asset 3 of the table of
    /// contents has a bad name", counting from zero. The entry is null when this returns false.
    /// </summary>
    private static bool TryReadEntry(JsonElement item, out AssetBundleEntry entry, out string error)
    {
        entry = null!;
        // The order matters: TryGetProperty throws on anything but an object, so the kind of the
        // item is tested first.
        if (item.ValueKind != JsonValueKind.Object
            || !item.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
            || !item.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String
            || !item.TryGetProperty("size", out var size) || size.ValueKind != JsonValueKind.Number)
        {
            error = "is not an object with a name, a kind and a size";
            return false;
        }

        // A missing tag and an empty one both give "", which matches Write leaving out empty tags.
        // A JSON null is refused.
        string type = string.Empty;
        if (item.TryGetProperty("type", out var typeElement))
        {
            if (typeElement.ValueKind != JsonValueKind.String || !BundleFormat.IsValidTypeName(typeElement.GetString()))
            {
                error = "has a bad type tag";
                return false;
            }

            type = typeElement.GetString()!;
        }

        string? assetName = name.GetString();
        if (!BundleFormat.IsValidAssetName(assetName))
        {
            error = "has a bad name";
            return false;
        }

        if (!AssetKindNames.TryParse(kind.GetString(), out var assetKind))
        {
            error = "\"" + assetName + "\" has the unknown kind \"" + kind.GetString() + "\"";
            return false;
        }

        // TryGetInt64 fails on fractions such as 1.5 and on numbers beyond 64 bits, so the message
        // quotes the raw text. Zero is accepted, and so is exactly 268,435,456.
        if (!size.TryGetInt64(out long bytes) || bytes < 0 || bytes > BundleFormat.MaxAssetBytes)
        {
            error = "\"" + assetName + "\" declares " + size.GetRawText() + " bytes (at most " + BundleFormat.MaxAssetBytes + ")";
            return false;
        }

        entry = new AssetBundleEntry(assetName!, assetKind, type, bytes);
        error = string.Empty;
        return true;
    }
}
