using System.Text.Json;
using Vestra.Engine.Animation;
using Vestra.Engine.Particles;

namespace Vestra.Tools.Data;

/// <summary>
/// Turns readable JSON sources of the engine's binary data assets into their bytes: animation clips
/// ("AnimationClip") and particle settings ("ParticleSystemSettings"). The bundle build does it for
/// data files of those types that end in .json; "data build" does it for one file.
/// </summary>
internal static class DataSourceCompiler
{
    public static bool Compiles(string type) => type is AnimationClip.TypeName or ParticleSystemSettings.TypeName;

    /// <summary>What the bundle build stores for <paramref name="asset"/>: compiled from JSON for the types above, the file's bytes otherwise.</summary>
    public static byte[] Read(Bundles.BuildAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        bool source = asset.Kind == Engine.Bundles.AssetKind.Data && Compiles(asset.Type) && asset.FullPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
        return source ? Compile(asset.FullPath, asset.Name, asset.Type).Bytes : File.ReadAllBytes(asset.FullPath);
    }

    /// <summary>The data asset named <paramref name="assetName"/> from the source file <paramref name="file"/>; <paramref name="type"/> "" takes the source's own "type".</summary>
    public static (string Type, byte[] Bytes) Compile(string file, string assetName, string type)
    {
        InputFile.MustExist(file, "the source");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure("could not read \"" + file + "\": " + ex.Message, ex);
        }

        // The JSON reader leaves strings unchecked until they are read, and then throws its own exception.
        if (Engine.Core.Utf8Validation.FindFault(bytes) is { } fault)
        {
            throw new ToolFailure(Path.GetFileName(file) + ": not UTF-8 text " + fault);
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, JsonSource.Options);
        }
        catch (JsonException ex)
        {
            throw new ToolFailure(file + ": not JSON (" + ex.Message + ")", ex);
        }

        using (document)
        {
            try
            {
                return CompileSource(new JsonSource(Path.GetFileName(file), document.RootElement, string.Empty), assetName, type);
            }
            catch (InvalidOperationException ex)
            {
                // An escaped half of a surrogate pair is valid JSON, but no text.
                throw new ToolFailure(Path.GetFileName(file) + ": holds a string that is not text: " + ex.Message, ex);
            }
        }
    }

    private static (string Type, byte[] Bytes) CompileSource(JsonSource root, string assetName, string type)
    {
        if (root.Element.ValueKind != JsonValueKind.Object)
        {
            throw root.Fail("the source is a JSON object");
        }

        string declared = root.Text("type", type);
        if (type.Length > 0 && declared != type)
        {
            throw root.Fail("the source says it is \"" + declared + "\" but is built as \"" + type + "\"");
        }

        return declared switch
        {
            AnimationClip.TypeName => (declared, Checked(root, assetName, AnimationClipFormat.Encode, AnimationClipFormat.Decode, ClipSource.Read(assetName, root))),
            ParticleSystemSettings.TypeName => (declared, Checked(root, assetName, ParticleSettingsFormat.Encode, ParticleSettingsFormat.Decode, ParticleSource.Read(assetName, root))),
            _ => throw root.Fail("\"type\" must be \"" + AnimationClip.TypeName + "\" or \"" + ParticleSystemSettings.TypeName + "\""),
        };
    }

    // The asset is read back as the engine reads it: a source beyond the format's limits (more curves or
    // longer names than a reader takes, a count past 16 bits) fails here, not when the game loads it.
    private static byte[] Checked<T>(JsonSource root, string assetName, Func<T, byte[]> encode, Func<string, ReadOnlySpan<byte>, object> decode, T asset)
    {
        byte[] bytes;
        try
        {
            bytes = encode(asset);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            throw root.Fail("too large for the asset format: " + ex.Message.Split('\n')[0]);
        }

        try
        {
            _ = decode(assetName, bytes);
        }
        catch (InvalidDataException ex)
        {
            throw root.Fail("the built asset would not load: " + ex.Message);
        }

        return bytes;
    }

    /// <summary>data build SOURCE OUT: one source file to one data asset file.</summary>
    public static void Build(string source, string output, TextWriter progress)
    {
        string name = Path.GetFileNameWithoutExtension(source);
        var (type, bytes) = Compile(source, name, string.Empty);
        try
        {
            File.WriteAllBytes(output, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure("could not write \"" + output + "\": " + ex.Message, ex);
        }

        progress.WriteLine("built the " + type + " \"" + name + "\" (" + bytes.Length + " bytes) into " + output);
    }
}
