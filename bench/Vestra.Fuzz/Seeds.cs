/*
 * Builds the fuzzing inputs in memory and lays them out on disk, one folder per target. Write
 * pulls tuples from the lazy iterator All, so a seed is built only when the loop reaches it, and a
 * failure part way leaves the earlier files written. JSON seeds come from the constants, either as
 * plain UTF-8 or through Compiled, while the binary ones come from the engine's and tools' own
 * writers. Writers that want a path rather than returning bytes run inside Written, which lends
 * them a scratch file. No state is kept between calls.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using SkiaSharp;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Tools.Characters;
using Vestra.Tools.Data;

namespace Vestra.Fuzz;

/// <summary>
/// The seed corpus: one or two small, valid inputs per target, each exercising most of its format, so
/// that AFL++ starts from inputs that get past the magic. `vestra-fuzz seeds DIR` writes them as the
/// committed corpus holds them.
/// </summary>
public static class Seeds
{
    /// <summary>
    /// Feeds two seeds, wave.clip in compiled form and wave.json as plain text, so an edit here
    /// changes both. The curves differ on purpose in what they give: one has only a path, one only
    /// a property, one both.
    /// </summary>
    public const string Clip = """
        { "type": "AnimationClip", "wrapMode": "loop", "length": 2,
          "curves": [ { "path": "arm", "euler": [[0, 0, 0, 0], [1, 0, 0, 90]] },
                      { "property": "LocalPosition.y", "keys": [[0, 0], [1, 0.5]], "smooth": true },
                      { "path": "body", "property": "material._Glow", "keys": [[0, 0, 1, 1], [1, 1, 1, 1]] } ],
          "events": [ { "time": 1, "function": "Step", "parameter": "left" } ] }
        """;

    /// <summary>
    /// Also used twice, compiled as sparks.pfx and raw as sparks.json. The emission rate is 0, so
    /// the particles come from the burst of 30, which fits under the maximum of 40.
    /// </summary>
    public const string Particles = """
        { "type": "ParticleSystemSettings", "duration": 1, "looping": false, "maxParticles": 40,
          "startLifetime": [0.5, 1], "startSpeed": 2, "startColor": [1, 0.8, 0.2], "simulationSpace": "world",
          "rateOverTime": 0, "bursts": [[0, 30]], "shape": { "kind": "sphere", "radius": 0.2 },
          "sizeOverLifetime": [[0, 1], [1, 0]], "colorOverLifetime": [[0, [1, 1, 1, 1]], [1, [1, 1, 1, 0]]] }
        """;

    /// <summary>
    /// Hair1 sits inside Hair0's children, so the reader has to descend a level, and it leaves out
    /// the mesh, rotation and swing that its parent gives.
    /// </summary>
    public const string Template = """
        { "format": "vestra-character", "version": 1, "name": "Tiny", "animation": "tiny.gpuanim", "animationTexture": "tiny.anim.png",
          "parts": [ { "name": "body", "mesh": "tiny_body.mesh", "color": [1, 0.5, 0.25, 1] } ],
          "attachments": [ { "bone": "Head", "node": { "name": "Hair0", "position": [0, 0.1, 0.2], "rotation": [0, 0, 0, 1], "mesh": "tiny_hair.mesh",
            "swing": { "drag": 5, "angelDrag": 12 }, "children": [ { "name": "Hair1", "position": [0, -0.1, 0] } ] } } ] }
        """;

    /// <summary>
    /// Only sun0 names a pivot, so both the given and the missing case are read. The rectangles
    /// touch without overlapping: sun0 covers x 0 to 31 and sun1 starts at 32.
    /// </summary>
    public const string Atlas = """
        { "texture": "art/sheet.png", "pixelsPerUnit": 24,
          "sprites": [ { "name": "sun0", "x": 0, "y": 0, "w": 32, "h": 32, "pivot": [0.5, 0.5] }, { "name": "sun1", "x": 32, "y": 0, "w": 32, "h": 32 } ] }
        """;

    public const string ScenePiece = """
        { "name": "post", "light": { "direction": [90, 0, 0], "color": [1, 1, 1] }, "ambient": [0.4, 0.4, 0.4], "lightmapSize": 64,
          "objects": [ { "name": "Slab", "position": [0, -0.1, 0], "size": [4, 0.2, 4] }, { "name": "Post", "position": [0, 1, 0], "size": [0.5, 2, 0.5], "static": false } ] }
        """;

    /// <summary>Every seed by target and file name.</summary>
    public static IEnumerable<(string Target, string File, byte[] Bytes)> All()
    {
        yield return ("clip", "wave.clip", Compiled(Clip));
        yield return ("particles", "sparks.pfx", Compiled(Particles));
        // One matrix per bone name, in the order Hips, Head. Both clips below reuse this same
        // array.
        Matrix4x4[] frames = [Matrices.TRS(new Vector3(0f, 1f, 0f), Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f), Vector3.One), Matrix4x4.Identity];
        yield return ("gpuanim", "two-bones.gpuanim", BakedAnimationFile.Write(["Hips", "Head"], [new BakedClip("idle", 3, 0, 2, 30, 0.033f, [frames, frames]), new BakedClip("wave", 15, 1, 2, 30, 0.033f, [frames, frames])]));
        // The bytes are complete before the yield; the mesh is disposed when the caller asks for
        // the next seed or ends the enumeration.
        using (var skinned = FuzzTargets.Triangle(skinned: true))
        {
            skinned.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
            skinned.Uv = [Vector2.Zero, Vector2.UnitY, Vector2.UnitX];
            skinned.Colors = [new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255)];
            yield return ("mesh", "skinned.mesh", MeshFile.Write(skinned));
        }

        using (var rigid = FuzzTargets.Triangle(skinned: false))
        {
            // Adds a second submesh over the same three vertices, with the winding reversed.
            rigid.SetTriangles([2, 1, 0], 1);
            yield return ("mesh", "two-submeshes.mesh", MeshFile.Write(rigid));
        }

        using (var levels = FuzzTargets.Triangle(skinned: true))
        {
            levels.SetTriangles([2, 1, 0], 1);
            // Each level carries two index lists, as many as the mesh has submeshes after the line
            // above. Empty lists appear beside a filled one in the first level and alone in the
            // second.
            levels.SetLevelsOfDetail([new MeshLevelOfDetail(0.25f, [0, 1, 2], [[0, 1, 2], []]), new MeshLevelOfDetail(0.05f, [1, 2], [[], []])]);
            yield return ("mesh", "levels-of-detail.mesh", MeshFile.Write(levels));
        }

        yield return ("template", "tiny.template", Encoding.UTF8.GetBytes(Template));
        yield return ("atlas", "sheet.json", Encoding.UTF8.GetBytes(Atlas));
        yield return ("scenepiece", "post.json", Encoding.UTF8.GetBytes(ScenePiece));
        yield return ("datasource", "wave.json", Encoding.UTF8.GetBytes(Clip));
        yield return ("datasource", "sparks.json", Encoding.UTF8.GetBytes(Particles));
        yield return ("texture", "4x4.png", FuzzTargets.Png(4, 4));
        yield return ("texture", "8x8.jpg", Image(8, SKEncodedImageFormat.Jpeg));
        yield return ("texture", "8x8.webp", Image(8, SKEncodedImageFormat.Webp));
        // The buffer must be embedded: Written reads back a single file and deletes the folder, so
        // a separate buffer file would be lost.
        yield return ("gltf", "arm.gltf", Written(path => Arm().WriteGltf(path, embedBuffer: true), ".gltf"));
        yield return ("gltf", "arm.glb", Written(path => Arm().WriteGlb(path), ".glb"));
    }

    /// <summary>Writes every seed into FOLDER/TARGET/FILE.</summary>
    public static void Write(string folder)
    {
        foreach (var (target, file, bytes) in All())
        {
            Directory.CreateDirectory(Path.Combine(folder, target));
            // Overwrites a file of the same name; other files already in the folder stay.
            File.WriteAllBytes(Path.Combine(folder, target, file), bytes);
        }
    }

    /// <summary>
    /// The smallest model the bake takes whole: a triangle skinned to two joints, a rotation and a
    /// translation channel (linear and cubic spline), and a swinging attachment below the second joint.
    /// </summary>
    internal static GltfWriter Arm()
    {
        var gltf = new GltfWriter();
        int shoulder = gltf.AddNode("Shoulder", null, new Vector3(0f, 1f, 0f), Quaternion.Identity, Vector3.One);
        int elbow = gltf.AddNode("Elbow", shoulder, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, Vector3.One);
        int hat = gltf.AddNode("Hat", elbow, new Vector3(0f, 0.1f, 0f), Quaternion.Identity, Vector3.One);
        gltf.SetExtras(hat, new JsonObject { ["vestraSwing"] = new JsonObject { ["drag"] = 5, ["angelDrag"] = 12 } });
        gltf.SetMesh(hat, gltf.AddRigidMesh("HatMesh", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], [0, 1, 2], null), skin: null);
        // Inverse bind matrices undo each joint's world position at rest. The shoulder stands at y
        // = 1 and the elbow at 1 - 0.5 = 0.5, so moving a node above means changing these too.
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(0f, 1f, 0f), out var shoulderInverse);
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(0f, 0.5f, 0f), out var elbowInverse);
        // Four joint numbers and four weights per vertex, the numbers being positions in the
        // skin's joint list below, not node indices. The first vertex follows the shoulder, the
        // second is shared half and half, the third follows the elbow; each set of weights sums to
        // 1.
        int mesh = gltf.AddSkinnedMesh("Arm", [new Vector3(0f, 1f, 0f), new Vector3(0.1f, 0.5f, 0f), new Vector3(0f, 0f, 0f)], null, null,
            [0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0], [Vector4.UnitX, new Vector4(0.5f, 0.5f, 0f, 0f), Vector4.UnitY], [0, 1, 2], gltf.AddMaterial("Arm", new Vector4(1f, 0.5f, 0.25f, 1f)));
        int meshNode = gltf.AddNode("ArmMesh", null, Vector3.Zero, Quaternion.Identity, Vector3.One);
        gltf.SetMesh(meshNode, mesh, gltf.AddSkin([shoulder, elbow], [shoulderInverse, elbowInverse], skeleton: shoulder));
        var bent = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.8f);
        // A linear rotation key is one quaternion, so two keys take 8 floats. A cubic spline key
        // is in-tangent, value, out-tangent, so two translation keys take 2 x 3 x 3 = 18 floats;
        // with zero tangents the shoulder rises from y = 1 to 1.2.
        gltf.AddAnimation("bend",
        [
            new GltfWriter.Channel(elbow, "rotation", "LINEAR", [0f, 1f], [0f, 0f, 0f, 1f, bent.X, bent.Y, bent.Z, bent.W]),
            new GltfWriter.Channel(shoulder, "translation", "CUBICSPLINE", [0f, 1f], [0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 1.2f, 0f, 0f, 0f, 0f]),
        ]);
        return gltf;
    }

    private static byte[] Compiled(string source) => Written(
        file =>
        {
            File.WriteAllText(file, source);
            // Source and result share one path. Compile has returned before the write begins, so
            // the result replaces the source and is what Written reads back.
            File.WriteAllBytes(file, DataSourceCompiler.Compile(file, "seed", string.Empty).Bytes);
        },
        ".json");

    /// <summary>What <paramref name="write"/> puts in a scratch file.</summary>
    private static byte[] Written(Action<string> write, string extension)
    {
        string folder = Directory.CreateTempSubdirectory("vestra-seed-").FullName;
        try
        {
            string file = Path.Combine(folder, "seed" + extension);
            write(file);
            return File.ReadAllBytes(file);
        }
        finally
        {
            // Runs after the bytes are read, and also when the writer throws, so no scratch folder
            // is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] Image(int size, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(new SKColor(200, 120, 40, 255));
        using var encoded = bitmap.Encode(format, 80);
        return encoded.ToArray();
    }
}
