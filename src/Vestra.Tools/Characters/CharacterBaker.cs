using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Vestra.Engine.Bundles;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;

namespace Vestra.Tools.Characters;

/// <summary>
/// `anim bake MODEL OUT`: samples every chosen clip of a skinned glTF model at a fixed rate and writes,
/// as bundle sources in OUT, the baked animation texture ("NAME.anim.png", layout in
/// docs/gpu-animation.md), the GpuAnimationData asset ("NAME.gpuanim"), the meshes with bone indices and
/// weights (and their levels of detail, unless turned off), their base-colour textures, the attachments'
/// meshes, the model template ("NAME.template")
/// and a bundles.json that builds them into the bundle NAME. Everything is checked and built in memory
/// first: a model that cannot be baked writes nothing.
/// </summary>
internal static class CharacterBaker
{
    /// <summary>The baked texture's width; rows are added as the frames need them.</summary>
    public const int TextureWidth = 1024;

    /// <summary>The baked texture's tallest height.</summary>
    public const int MaxTextureRows = 16384;

    /// <summary>How far a skin transform's scale may stray from 1: the texture holds rotation and translation only.</summary>
    private const float ScaleTolerance = 1e-3f;

    public static BakedCharacter Bake(ImportedCharacter model, BakeOptions options, TextWriter progress)
    {
        if (options.FramesPerSecond < 1 || options.FramesPerSecond > BakeOptions.MaxFramesPerSecond)
        {
            throw new ToolFailure($"--fps must be from 1 to {BakeOptions.MaxFramesPerSecond}, got {options.FramesPerSecond}");
        }

        var clips = SelectClips(model, options);
        CheckFits(model, clips, options.FramesPerSecond);
        int boneCount = model.Bones.Length;
        var poses = new Matrix4x4[boneCount];
        var skinRotations = new List<Quaternion[]>();
        var skinTranslations = new List<Vector3[]>();
        var bakedClips = new List<BakedClip>();
        int pixel = BakedBonePixels.FirstBlockPixel;
        float range = 1e-4f;
        foreach (var clip in clips)
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            int frameCount = (int)FrameCount(clip, options.FramesPerSecond);
            progress.WriteLine($"baking clip '{clip.Name}': {frameCount} frames of {boneCount} bones");
            var boneFrames = new Matrix4x4[boneCount][];
            for (int b = 0; b < boneCount; b++)
            {
                boneFrames[b] = new Matrix4x4[frameCount];
            }

            for (int f = 0; f < frameCount; f++)
            {
                float time = MathF.Min(clip.Start + (f / (float)options.FramesPerSecond), clip.End);
                clip.SampleBonePoses(time, poses);
                var rotations = new Quaternion[boneCount];
                var translations = new Vector3[boneCount];
                for (int b = 0; b < boneCount; b++)
                {
                    boneFrames[b][f] = poses[b];
                    var skin = Matrices.Multiply(poses[b], model.InverseBindMatrices[b]);
                    if (!Matrix4x4.Decompose(skin, out var scale, out var rotation, out var translation)
                        || MathF.Abs(scale.X - 1f) > ScaleTolerance || MathF.Abs(scale.Y - 1f) > ScaleTolerance || MathF.Abs(scale.Z - 1f) > ScaleTolerance)
                    {
                        throw new ToolFailure($"{model.SourceName}: bone '{model.Bones[b]}' is scaled ({scale.X:0.###}, {scale.Y:0.###}, {scale.Z:0.###}) in clip '{clip.Name}' frame {f}; the baked texture holds rotations and translations only");
                    }

                    rotations[b] = rotation;
                    translations[b] = translation;
                    range = MathF.Max(range, MathF.Max(MathF.Abs(translation.X), MathF.Max(MathF.Abs(translation.Y), MathF.Abs(translation.Z))));
                }

                skinRotations.Add(rotations);
                skinTranslations.Add(translations);
            }

            int loopStart = options.LoopStarts.TryGetValue(clip.Name, out int requested) ? requested : 0;
            if (loopStart < 0 || loopStart >= frameCount)
            {
                throw new ToolFailure($"--loop-start {clip.Name}={loopStart} is outside the clip's frames 0 to {frameCount - 1}");
            }

            bakedClips.Add(new BakedClip(clip.Name, pixel, loopStart, frameCount, options.FramesPerSecond, clip.Duration, boneFrames));
            pixel += frameCount * boneCount * BakedBonePixels.PixelsPerBone;
            progress.WriteLine($"baked clip '{clip.Name}' in {started.Elapsed.TotalSeconds:0.000} s");
        }

        int width = Math.Min(TextureWidth, pixel);
        int height = (pixel + width - 1) / width;
        if (height > MaxTextureRows)
        {
            throw new ToolFailure($"{model.SourceName}: {pixel} pixels of baked frames do not fit a {TextureWidth}x{MaxTextureRows} texture; bake fewer clips or a lower --fps");
        }

        if (options.LevelsOfDetail)
        {
            CharacterLevels.Add(model, progress);
        }

        range *= 1.0001f;
        var pixels = new byte[width * height * 4];
        BakedBonePixels.WriteHeader(pixels, range);
        int at = BakedBonePixels.FirstBlockPixel * 4;
        for (int f = 0; f < skinRotations.Count; f++)
        {
            for (int b = 0; b < boneCount; b++)
            {
                BakedBonePixels.Encode(pixels.AsSpan(at, BakedBonePixels.BytesPerBone), skinRotations[f][b], skinTranslations[f][b], range);
                at += BakedBonePixels.BytesPerBone;
            }
        }

        return new BakedCharacter(model, [.. bakedClips], width, height, pixels);
    }

    // Counted in double before anything is sampled: a clip whose keys span days would otherwise take
    // gigabytes of poses, or overflow the count into a single frame.
    private static double FrameCount(ImportedClip clip, int framesPerSecond) =>
        Math.Max(1d, Math.Round((double)clip.Duration * framesPerSecond) + 1d);

    /// <summary>
    /// Every clip must fit the texture, and all of them the baked animation data that the engine loads
    /// on its main thread (<see cref="BundleFormat.MaxMainThreadAssetBytes"/>); checked before the first
    /// clip is sampled.
    /// </summary>
    private static void CheckFits(ImportedCharacter model, List<ImportedClip> clips, int framesPerSecond)
    {
        int boneCount = model.Bones.Length;
        double pixels = BakedBonePixels.FirstBlockPixel;
        double dataBytes = 18 + model.Bones.Sum(b => 2d + System.Text.Encoding.UTF8.GetByteCount(b));
        foreach (var clip in clips)
        {
            double frames = FrameCount(clip, framesPerSecond);
            pixels += frames * boneCount * BakedBonePixels.PixelsPerBone;
            if (!(pixels <= (double)TextureWidth * MaxTextureRows))
            {
                throw new ToolFailure($"{model.SourceFile}: clip '{clip.Name}' ({clip.Duration:0.###} s at {framesPerSecond} frames a second) does not fit a {TextureWidth}x{MaxTextureRows} texture with the clips before it; bake fewer clips or a lower --fps");
            }

            dataBytes += 22 + System.Text.Encoding.UTF8.GetByteCount(clip.Name) + (boneCount * (4 + (frames * 64)));
            if (!(dataBytes <= BundleFormat.MaxMainThreadAssetBytes))
            {
                throw new ToolFailure($"{model.SourceFile}: clip '{clip.Name}' ({clip.Duration:0.###} s at {framesPerSecond} frames a second: {frames} frames of {boneCount} bones) takes the baked animation data past the {HumanSize.Of(BundleFormat.MaxMainThreadAssetBytes)} that the engine loads at once, with the clips before it; bake fewer clips, shorter ones or a lower --fps");
            }
        }
    }

    /// <summary>
    /// Writes the bundle sources into <paramref name="outFolder"/> (made when missing), with a bundles.json of
    /// their own, or, given <paramref name="into"/>, adds the bundle to that existing description instead
    /// (replacing a bundle of the same name), so several models share one manifest; returns the files written.
    /// </summary>
    public static IReadOnlyList<string> Write(BakedCharacter baked, string outFolder, string bundleName, string? into = null)
    {
        // Checked before anything is written: a description that cannot take the bundle loses nothing.
        var target = into is null ? null : IntoDescription.Open(into, outFolder, bundleName);
        var files = new List<(string File, string? Kind, string? Type, byte[] Bytes)>();
        string stem = bundleName;
        files.Add((stem + ".anim.png", null, null, EncodePng(baked.Pixels, baked.Width, baked.Height)));
        files.Add((stem + ".gpuanim", "data", BakedAnimationFile.TypeName, BakedAnimationFile.Write(baked.Model.Bones, baked.Clips)));

        var parts = new JsonArray();
        var usedNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in baked.Model.Parts)
        {
            string partName = Unique(usedNames, SafeName(part.Name));
            string meshFile = stem + "_" + partName + ".mesh";
            files.Add((meshFile, null, null, MeshFile.Write(part.Mesh)));
            var entry = new JsonObject { ["name"] = partName, ["mesh"] = meshFile, ["color"] = Color(part.BaseColor) };
            if (part.Texture is not null)
            {
                string textureFile = stem + "_" + partName + part.TextureExtension;
                files.Add((textureFile, null, null, part.Texture));
                entry["texture"] = textureFile;
            }

            parts.Add(entry);
        }

        var attachments = new JsonArray();
        foreach (var attachment in baked.Model.Attachments)
        {
            attachments.Add(new JsonObject { ["bone"] = attachment.Bone, ["node"] = NodeJson(attachment.Root, stem, usedNames, files) });
        }

        var template = new JsonObject
        {
            ["format"] = "vestra-character",
            ["version"] = 1,
            ["name"] = bundleName,
            ["animation"] = stem + ".gpuanim",
            ["animationTexture"] = stem + ".anim.png",
            ["parts"] = parts,
            ["attachments"] = attachments,
        };
        files.Add((stem + ".template", "template", "GpuCharacter", JsonBytes(template)));

        var description = new JsonObject
        {
            ["manifest"] = "manifest",
            ["bundles"] = new JsonArray(new JsonObject
            {
                ["name"] = bundleName,
                ["files"] = new JsonArray([.. files.Select(f => (JsonNode)FileEntry(target is null ? f.File : target.PathOf(f.File), f.Kind, f.Type))]),
            }),
        };

        try
        {
            Directory.CreateDirectory(outFolder);
            foreach (var (file, _, _, bytes) in files)
            {
                File.WriteAllBytes(Path.Combine(outFolder, file), bytes);
            }

            if (target is null)
            {
                File.WriteAllBytes(Path.Combine(outFolder, "bundles.json"), JsonBytes(description));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure("cannot write into " + outFolder + ": " + ex.Message, ex);
        }

        if (target is not null)
        {
            target.Save(description["bundles"]![0]!.AsObject(), JsonBytes);
            return [.. files.Select(f => f.File)];
        }

        return [.. files.Select(f => f.File), "bundles.json"];
    }

    /// <summary>A bundle name from a file name: lower case letters, digits, '_' and '-'.</summary>
    public static string SafeName(string name)
    {
        // Any other character, accented letters included, becomes '_', and underscores at the ends
        // are dropped: "Big Hero!" gives "big_hero". A name with nothing left becomes "model".
        var chars = name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_').ToArray();
        var safe = new string(chars).Trim('_');
        return safe.Length == 0 ? "model" : safe;
    }

    /// <summary>
    /// Returns the clips in baking order: the model's own when none were named, otherwise the order
    /// of the request. Loop starts are checked first, so a misspelt one is reported before any
    /// sampling.
    /// </summary>
    private static List<ImportedClip> SelectClips(ImportedCharacter model, BakeOptions options)
    {
        foreach (var name in options.LoopStarts.Keys)
        {
            // The clip must exist in the model and, when a selection was given, be part of it.
            if (!model.Clips.Any(c => c.Name == name) || (options.Clips.Count > 0 && !options.Clips.Contains(name)))
            {
                throw new ToolFailure($"--loop-start names the clip '{name}', which is not baked (clips: {string.Join(", ", model.Clips.Select(c => c.Name))})");
            }
        }

        if (options.Clips.Count == 0)
        {
            return [.. model.Clips];
        }

        var chosen = new List<ImportedClip>();
        foreach (var name in options.Clips)
        {
            var clip = model.Clips.FirstOrDefault(c => c.Name == name)
                ?? throw new ToolFailure($"{model.SourceName} has no clip '{name}' (clips: {string.Join(", ", model.Clips.Select(c => c.Name))})");
            if (chosen.Contains(clip))
            {
                // A second bake would fill the texture with frames no one can play: the first of a name wins.
                throw new ToolFailure($"--clips names the clip '{name}' twice; name each clip once");
            }

            chosen.Add(clip);
        }

        return chosen;
    }

    /// <summary>
    /// Works depth first: a node claims its mesh name before its children claim theirs. Besides
    /// returning the JSON it adds each mesh to files and each name to usedNames.
    /// </summary>
    private static JsonObject NodeJson(ImportedNode node, string stem, HashSet<string> usedNames, List<(string, string?, string?, byte[])> files)
    {
        var json = new JsonObject
        {
            ["name"] = node.Name,
            ["position"] = Floats(node.Position.X, node.Position.Y, node.Position.Z),
            ["rotation"] = Floats(node.Rotation.X, node.Rotation.Y, node.Rotation.Z, node.Rotation.W),
            ["scale"] = Floats(node.Scale.X, node.Scale.Y, node.Scale.Z),
        };
        // Colour goes with the mesh; a node that only carries a pose or children has neither key.
        if (node.Mesh is { } mesh)
        {
            string meshFile = stem + "_" + Unique(usedNames, SafeName(node.Name)) + ".mesh";
            files.Add((meshFile, null, null, MeshFile.Write(mesh)));
            json["mesh"] = meshFile;
            json["color"] = Color(node.Color);
        }

        if (node.Swing is { } swing)
        {
            json["swing"] = new JsonObject { ["drag"] = swing.Drag, ["angelDrag"] = swing.AngelDrag };
        }

        if (node.Children.Count > 0)
        {
            json["children"] = new JsonArray([.. node.Children.Select(c => (JsonNode)NodeJson(c, stem, usedNames, files))]);
        }

        return json;
    }

    /// <summary>
    /// Add both tests and reserves the name. Three parts called "arm" become "arm", "arm_2" and
    /// "arm_3"; a suffix already taken is skipped.
    /// </summary>
    private static string Unique(HashSet<string> used, string name)
    {
        string unique = name;
        for (int k = 2; !used.Add(unique); k++)
        {
            unique = name + "_" + k;
        }

        return unique;
    }

    /// <summary>
    /// The asset's name is the file name with its extension, the same text the template uses to
    /// refer to meshes, textures and the animation.
    /// </summary>
    private static JsonObject FileEntry(string file, string? kind, string? type)
    {
        var entry = new JsonObject { ["file"] = file, ["name"] = file };
        if (kind is not null)
        {
            entry["kind"] = kind;
        }

        if (type is not null)
        {
            entry["type"] = type;
        }

        return entry;
    }

    private static JsonArray Color(Vector4 c) => Floats(c.X, c.Y, c.Z, c.W);

    /// <summary>
    /// Rounds to six decimals.
    /// </summary>
    private static JsonArray Floats(params float[] values) => new([.. values.Select(v => (JsonNode)MathF.Round(v, 6))]);

    private static byte[] JsonBytes(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>A lossless PNG of RGBA pixels as they are (alpha not premultiplied: the bytes are data, not colour).</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        // Copies the whole array as one block, so rgba must hold exactly width x height x 4 bytes
        // with no padding between rows, as Bake allocates it.
        System.Runtime.InteropServices.Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        // The pixmap is a view of the bitmap's memory, so the bitmap has to stay alive until
        // encoding is done.
        using var pixmap = bitmap.PeekPixels();
        using var data = pixmap.Encode(SKPngEncoderOptions.Default) ?? throw new ToolFailure("the baked texture could not be encoded as PNG");
        // The bytes are copied out because the native data is released when the method returns.
        return data.ToArray();
    }
}

/// <summary>A baked model: the import, its baked clips and the baked texture's pixels (RGBA, rows top first).</summary>
internal sealed record BakedCharacter(ImportedCharacter Model, BakedClip[] Clips, int Width, int Height, byte[] Pixels);
