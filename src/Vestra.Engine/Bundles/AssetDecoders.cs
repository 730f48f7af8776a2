namespace Vestra.Engine.Bundles;

/// <summary>
/// The process-wide table of decoders, keyed by kind and data type tag. Looking up (kind, type) tries the
/// exact pair, then (kind, ""), and falls back to <see cref="RawAsset"/>. Text ("") and data ("") decode
/// to <see cref="TextAsset"/> and <see cref="DataAsset"/>, (data, "AssetBundleManifest") to
/// <see cref="AssetBundleManifest"/>, (data, "AnimationClip") and (data, "ParticleSystemSettings") to clips and particle settings, textures to
/// <see cref="TextureAsset"/> and meshes to <see cref="MeshAsset"/>: the engine's own formats need no registration.
/// The host registers its own (baked animation data, character templates).
/// Registration is safe from any thread; a registration replaces the one before it.
/// </summary>
public static class AssetDecoders
{
    private static readonly Dictionary<(AssetKind, string), AssetDecoder> s_builtIn = new()
    {
        [(AssetKind.Text, string.Empty)] = static p => new TextAsset(p.Name, p.Bytes),
        [(AssetKind.Data, string.Empty)] = static p => new DataAsset(p.Name, p.Type, p.Bytes),
        [(AssetKind.Data, AssetBundleManifest.TypeName)] = static p => AssetBundleManifest.Decode(p.Name, p.Bytes),
        [(AssetKind.Data, Animation.AnimationClip.TypeName)] = static p => Animation.AnimationClipFormat.Decode(p.Name, p.Bytes),
        [(AssetKind.Data, Particles.ParticleSystemSettings.TypeName)] = static p => Particles.ParticleSettingsFormat.Decode(p.Name, p.Bytes),
        [(AssetKind.Texture, string.Empty)] = TextureAssetDecoder.Decode,
        [(AssetKind.Mesh, string.Empty)] = static p => new MeshAsset(p.Name, Rendering.MeshFile.Read(p.Name, p.Bytes)),
    };

    private static readonly object s_gate = new();

    // Copy-on-write: decoding threads read it without a lock.
    private static Dictionary<(AssetKind, string), AssetDecoder> s_table = new(s_builtIn);

    /// <summary>Registers the decoder of every asset of <paramref name="kind"/> that no more specific decoder claims.</summary>
    public static void Register(AssetKind kind, AssetDecoder decoder) => Register(kind, string.Empty, decoder);

    /// <summary>Registers the decoder of the assets of <paramref name="kind"/> tagged <paramref name="type"/>.</summary>
    public static void Register(AssetKind kind, string type, AssetDecoder decoder)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(decoder);
        lock (s_gate)
        {
            s_table = new Dictionary<(AssetKind, string), AssetDecoder>(s_table) { [(kind, type)] = decoder };
        }
    }

    /// <summary>Removes a registration; a built-in decoder for the same pair comes back.</summary>
    public static void Unregister(AssetKind kind, string type = "")
    {
        lock (s_gate)
        {
            var table = new Dictionary<(AssetKind, string), AssetDecoder>(s_table);
            if (s_builtIn.TryGetValue((kind, type), out var builtIn))
            {
                table[(kind, type)] = builtIn;
            }
            else
            {
                table.Remove((kind, type));
            }

            s_table = table;
        }
    }

    /// <summary>The decoder for (kind, type), or null when such assets stay raw.</summary>
    public static AssetDecoder? Find(AssetKind kind, string type)
    {
        var table = Volatile.Read(ref s_table);
        if (table.TryGetValue((kind, type), out var exact))
        {
            return exact;
        }

        return type.Length > 0 && table.TryGetValue((kind, string.Empty), out var general) ? general : null;
    }

    /// <summary>Decodes with the registered decoder, or keeps the bytes as a <see cref="RawAsset"/>.</summary>
    internal static Asset? Decode(AssetPayload payload)
    {
        var decoder = Find(payload.Kind, payload.Type);
        return decoder is null ? new RawAsset(payload.Name, payload.Kind, payload.Type, payload.Bytes) : decoder(payload);
    }
}
