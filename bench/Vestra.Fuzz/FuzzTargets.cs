using System.Numerics;
using System.Text;
using SkiaSharp;
using Vestra.Engine.Animation;
using Vestra.Engine.Bundles;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Particles;
using Vestra.Engine.Rendering;
using Vestra.Engine.Sprites;
using Vestra.Host.Effects;
using Vestra.Tools;
using Vestra.Tools.Characters;
using Vestra.Tools.Data;

namespace Vestra.Fuzz;

/// <summary>
/// One target per decoder of outside data, and one for the glTF importer. A target feeds the bytes to its
/// decoder and takes the refusal the decoder documents (an <see cref="InvalidDataException"/>, a
/// <see cref="FormatException"/>, a tool's one-line failure) as a pass; anything else that escapes is a
/// fault, and AFL++ keeps the input that caused it as a crash. A target gives the refusal's message, or
/// null when the input was accepted.
/// </summary>
public static class FuzzTargets
{
    private static readonly Dictionary<string, Func<byte[], string?>> s_targets = new(StringComparer.Ordinal)
    {
        ["clip"] = Clip,
        ["particles"] = Particles,
        ["gpuanim"] = BakedAnimation,
        ["mesh"] = StoredMesh,
        ["template"] = Template,
        ["atlas"] = Atlas,
        ["texture"] = Texture,
        ["scenepiece"] = ScenePiece,
        ["datasource"] = DataSource,
        ["gltf"] = Gltf,
    };

    private static readonly string s_folder = ScratchFolder();
    private static readonly Lazy<byte[]> s_sheetPng = new(() => Png(64, 64));
    private static readonly Lazy<byte[]> s_characterBundle = new(CharacterBundle);

    public static IReadOnlyCollection<string> Names => s_targets.Keys;

    public static Func<byte[], string?>? Find(string name) => s_targets.GetValueOrDefault(name);

    public static string? Clip(byte[] data) => Refused<InvalidDataException>(() => AnimationClipFormat.Decode("fuzz", data));

    public static string? Particles(byte[] data) => Refused<InvalidDataException>(() => ParticleSettingsFormat.Decode("fuzz", data));

    /// <summary>What reads must write back to the same bytes: a reader that lets a byte through unread (a name that is no UTF-8, an unknown flag) differs here.</summary>
    public static string? BakedAnimation(byte[] data)
    {
        (string[] Bones, BakedClip[] Clips) read;
        try
        {
            read = BakedAnimationFile.Read(data);
            _ = GpuAnimationData.FromBytes("fuzz", data);
        }
        catch (InvalidDataException refusal)
        {
            return refusal.Message;
        }

        SameBytes("baked animation data", data, BakedAnimationFile.Write(read.Bones, read.Clips));
        return null;
    }

    /// <summary>As baked animation data: a stored mesh that reads must write back to the same bytes.</summary>
    public static string? StoredMesh(byte[] data)
    {
        Mesh mesh;
        try
        {
            mesh = MeshFile.Read("fuzz", data);
        }
        catch (InvalidDataException refusal)
        {
            return refusal.Message;
        }

        using (mesh)
        {
            SameBytes("a stored mesh", data, MeshFile.Write(mesh));
        }

        return null;
    }

    public static string? Texture(byte[] data) => Refused<InvalidDataException>(() => TextureAssetDecoder.DecodeTexture("fuzz", data).Dispose());

    public static string? ScenePiece(byte[] data) => Refused<FormatException>(() => ScenePieceDescription.Parse(data));

    /// <summary>The atlas JSON in a bundle beside a 64 × 64 texture, loaded as the engine loads it.</summary>
    public static string? Atlas(byte[] data)
    {
        var writer = new AssetBundleWriter("atlas");
        writer.Add("art/sheet.png", AssetKind.Texture, s_sheetPng.Value);
        writer.Add("sheet", AssetKind.Data, data, SpriteAtlas.TypeName);
        if (!AssetBundle.TryOpenFromBytes(writer.ToArray(), out var bundle, out string error))
        {
            throw new InvalidOperationException("the fuzz bundle did not open: " + error);
        }

        using (bundle)
        {
            return Refused<InvalidDataException>(() => SpriteAtlas.Load(bundle!, "sheet"));
        }
    }

    /// <summary>
    /// A template is read, and what reads is instantiated from a small baked character's bundle in a
    /// headless runtime of its own: a template that loads must also build, or fail with the
    /// InvalidOperationException that names a missing asset or bone.
    /// </summary>
    public static string? Template(byte[] data)
    {
        CharacterTemplate template;
        try
        {
            template = CharacterTemplate.FromJson("fuzz.template", data);
        }
        catch (InvalidDataException refusal)
        {
            return refusal.Message;
        }

        using var runtime = new EngineRuntime(new EngineOptions { DataFolder = Path.Combine(s_folder, "data") });
        using var decoders = new DecoderScope(CharacterAssets.RegisterDecoders, (AssetKind.Data, BakedAnimationFile.TypeName), (AssetKind.ObjectTemplate, CharacterTemplate.TypeName));
        if (!AssetBundle.TryOpenFromBytes(s_characterBundle.Value, out var bundle, out string error))
        {
            throw new InvalidOperationException("the character bundle did not open: " + error);
        }

        using (bundle)
        {
            try
            {
                template.Instantiate(bundle!, null).DestroyImmediate();
                return null;
            }
            catch (InvalidOperationException refusal)
            {
                // A missing asset or bone: the documented refusal, after which the scene holds nothing of it.
                return refusal.Message;
            }
            finally
            {
                template.Destroy();
            }
        }
    }

    /// <summary>The JSON source of a clip or of particle settings, compiled as `data build` compiles it.</summary>
    public static string? DataSource(byte[] data)
    {
        string path = Path.Combine(s_folder, "source.json");
        File.WriteAllBytes(path, data);
        return Refused<ToolFailure>(() => DataSourceCompiler.Compile(path, "fuzz", string.Empty));
    }

    /// <summary>The importer and the bake, as `anim bake` runs them, on a file of the input's bytes (.glb when it starts like one).</summary>
    public static string? Gltf(byte[] data)
    {
        string path = Path.Combine(s_folder, data.AsSpan().StartsWith("glTF"u8) ? "model.glb" : "model.gltf");
        File.WriteAllBytes(path, data);
        return Refused<ToolFailure>(() => CharacterBaker.Bake(GltfCharacterImporter.Import(path), BakeOptions.Default, TextWriter.Null));
    }

    private static void SameBytes(string what, byte[] read, byte[] written)
    {
        int differ = read.AsSpan().CommonPrefixLength(written);
        if (differ != read.Length || written.Length != read.Length)
        {
            throw new RoundTripMismatch($"{what} of {read.Length} bytes read and written back differs from byte {differ} on ({written.Length} bytes written)");
        }
    }

    /// <summary>A folder for the files the targets read, gone when the process ends.</summary>
    private static string ScratchFolder()
    {
        string folder = Directory.CreateTempSubdirectory("vestra-fuzz-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // Something still holds a file; the system's temporary folder is cleaned in time.
            }
        };
        return folder;
    }

    private static string? Refused<T>(Action decode)
        where T : Exception
    {
        try
        {
            decode();
            return null;
        }
        catch (T refusal)
        {
            return refusal.Message;
        }
    }

    /// <summary>
    /// The decoder table is process-wide: a target registers what it needs for one input and puts back
    /// what was there, so that tests sharing the process see the table they set up.
    /// </summary>
    private sealed class DecoderScope : IDisposable
    {
        private readonly (AssetKind Kind, string Type, AssetDecoder? Before)[] _pairs;

        public DecoderScope(Action register, params (AssetKind Kind, string Type)[] pairs)
        {
            _pairs = [.. pairs.Select(p => (p.Kind, p.Type, AssetDecoders.Find(p.Kind, p.Type)))];
            register();
        }

        public void Dispose()
        {
            foreach (var (kind, type, before) in _pairs)
            {
                if (before is null)
                {
                    AssetDecoders.Unregister(kind, type);
                }
                else
                {
                    AssetDecoders.Register(kind, type, before);
                }
            }
        }
    }

    private static byte[] CharacterBundle()
    {
        var writer = new AssetBundleWriter("tiny");
        var frames = new[] { Matrices.TRS(new Vector3(0f, 1f, 0f), Quaternion.Identity, Vector3.One), Matrix4x4.Identity };
        writer.Add("tiny.gpuanim", AssetKind.Data, BakedAnimationFile.Write(["Hips", "Head"], [new BakedClip("idle", 3, 0, 2, 30, 0.033f, [frames, frames])]), BakedAnimationFile.TypeName);
        writer.Add("tiny.anim.png", AssetKind.Texture, Png(5, 3));
        writer.Add("tiny_body.mesh", AssetKind.Mesh, MeshFile.Write(Triangle(skinned: true)));
        writer.Add("tiny_hair.mesh", AssetKind.Mesh, MeshFile.Write(Triangle(skinned: false)));
        return writer.ToArray();
    }

    internal static Mesh Triangle(bool skinned)
    {
        var mesh = new Mesh("triangle") { Vertices = [Vector3.Zero, Vector3.UnitY, Vector3.UnitX] };
        if (skinned)
        {
            mesh.BoneIndices = [Vector4.Zero, Vector4.UnitX, Vector4.Zero];
            mesh.BoneWeights = [Vector4.UnitX, Vector4.UnitX, Vector4.UnitX];
        }

        mesh.SetTriangles([0, 1, 2], 0);
        return mesh;
    }

    /// <summary>A PNG whose first pixels hold a baked texture's header, so it serves as the character's animation texture too.</summary>
    internal static byte[] Png(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        BakedBonePixels.WriteHeader(pixels, 1f);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using var encoded = bitmap.PeekPixels().Encode(SKPngEncoderOptions.Default)!;
        return encoded.ToArray();
    }
}
