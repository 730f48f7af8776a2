using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vestra.Bench.Engine;
using Vestra.Engine.Bundles;
using Vestra.Engine.Core;
using Vestra.Engine.Raylib;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using Vestra.Tools.Characters;
using RL = Raylib_cs.Raylib;

namespace Vestra.Bench.Characters;

/// <summary>
/// A crowd of the sample humanoid walking, in one window, measured side by side in one process: ours
/// (the baked character as a game makes it, from its bundle's template: GPU-skinned parts, attachments,
/// swing bones) against a bare Raylib-cs loop of the same model and count that skins each copy on the
/// CPU (UpdateModelAnimation + DrawModelEx). Every copy shows its own frame of the walk. For each count
/// it prints the median frame time (the whole frame, buffer swap included), the draw calls per frame and
/// the bytes allocated per frame, as a Markdown table. Not a BenchmarkDotNet benchmark: both loops share
/// one window and one run, and the draw calls are read from the device. Run under a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Vestra.Bench -- crowd [counts] [--shots DIR]</c>.
/// </summary>
public static class CrowdSideBySide
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int WarmFrames = 5;
    private const int MinFrames = 8;
    private const int MaxFrames = 60;
    private static readonly TimeSpan s_measureFor = TimeSpan.FromSeconds(6);

    public static int Run(string[] args)
    {
        var counts = new List<int>();
        string? shots = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--shots" && i + 1 < args.Length)
            {
                shots = Path.GetFullPath(args[++i]);
                Directory.CreateDirectory(shots);
            }
            else
            {
                counts.AddRange(args[i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)));
            }
        }

        if (counts.Count == 0)
        {
            counts.AddRange([1, 100, 1_000, 5_000]);
        }

        string folder = Directory.CreateTempSubdirectory("vestra-bench-crowd-").FullName;
        try
        {
            string glb = Path.Combine(folder, "hero.glb");
            HumanoidGenerator.Write(glb, jointsParentsFirst: true); // raylib's reader needs that order
            var bundleBytes = BakeBundle(glb, Path.Combine(folder, "baked"));
            using var window = BenchWindows.Open(new WindowOptions { Width = Width, Height = Height, Title = "Vestra crowd bench", Resizable = false, VSync = false });
            RL.SetTargetFPS(0);
            var rows = new List<string>();
            foreach (int count in counts)
            {
                var bare = MeasureBare(glb, count, shots);
                var ours = MeasureOurs(window, bundleBytes, count, folder, shots);
                rows.Add(string.Create(CultureInfo.InvariantCulture, $"| {count:N0} | {ours.Milliseconds:F1} ms | {ours.Draws} | {ours.BytesPerFrame:N0} B | {bare.Milliseconds:F1} ms | {bare.Draws} | {bare.BytesPerFrame:N0} B | {ours.Milliseconds / bare.Milliseconds:F2} |"));
                Console.Error.WriteLine(rows[^1]);
            }

            Console.WriteLine("| characters | ours, baked | draws | allocated | bare Raylib, CPU skinning | draws | allocated | ours / bare |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            rows.ForEach(Console.WriteLine);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The baker's output for the walk, packed into a bundle as the content build would.</summary>
    private static byte[] BakeBundle(string glb, string sources)
    {
        var model = GltfCharacterImporter.Import(glb);
        var baked = CharacterBaker.Bake(model, BakeOptions.Default with { Clips = ["walk"] }, TextWriter.Null);
        var writer = new AssetBundleWriter("hero");
        foreach (string file in CharacterBaker.Write(baked, sources, "hero"))
        {
            var bytes = File.ReadAllBytes(Path.Combine(sources, file));
            switch (Path.GetExtension(file))
            {
                case ".png" or ".jpg":
                    writer.Add(file, AssetKind.Texture, bytes);
                    break;
                case ".mesh":
                    writer.Add(file, AssetKind.Mesh, bytes);
                    break;
                case ".gpuanim":
                    writer.Add(file, AssetKind.Data, bytes, "GpuAnimationData");
                    break;
                case ".template":
                    writer.Add(file, AssetKind.ObjectTemplate, bytes, "GpuCharacter");
                    break;
            }
        }

        return writer.ToArray();
    }

    private static Measured MeasureOurs(RaylibWindow window, byte[] bundleBytes, int count, string folder, string? shots)
    {
        TextureAssetDecoder.Register();
        CharacterAssets.RegisterDecoders();
        using var runtime = BenchWindows.CreateRuntime(window, Width, Height, Path.Combine(folder, "data"));
        runtime.Time.TargetFrameRate = 60;
        if (!AssetBundle.TryOpenFromBytes(bundleBytes, out var opened, out var error) || opened is null)
        {
            throw new InvalidOperationException("The baked bundle does not open: " + error);
        }

        using (var bundle = opened)
        {
            var template = bundle.LoadAsset<CharacterTemplate>("hero.template") ?? throw new InvalidOperationException("No hero.template in the baked bundle.");
            var (side, eye, pitch) = Layout(count);
            var camera = new SceneObject("Main Camera", runtime.Scene) { LocalPosition = eye, LocalEulerAngles = new Vector3(pitch, 0f, 0f) }.AddComponent<Camera>();
            camera.BackgroundColor = new Vestra.Engine.Mathematics.Color(0.35f, 0.45f, 0.55f, 1f);
            new SceneObject("Sun", runtime.Scene) { LocalEulerAngles = new Vector3(50f, 30f, 0f) }.AddComponent<Light>();
            for (int i = 0; i < count; i++)
            {
                var root = template.Instantiate(bundle, null);
                root.LocalPosition = Place(i, side);
                var animation = root.GetComponent<GpuAnimation>()!;
                animation.Play("walk", loop: true);
                animation.time = i % 31 / 30f;
            }

            var device = window.Device;
            var result = Measure(runtime.RunFrame, () => device.DrawCallsLastFrame);
            if (shots is not null && count == 1_000)
            {
                window.TrySaveScreenshot(Path.Combine(shots, "crowd-ours-1000.png"), out _);
            }

            return result;
        }
    }

    private static unsafe Measured MeasureBare(string glb, int count, string? shots)
    {
        RestoreRaylibState();
        var model = RL.LoadModel(glb);
        BindRigidMeshesToTheHead(model);
        int animationCount = 0;
        var animations = RL.LoadModelAnimations(glb, ref animationCount);
        try
        {
            var walk = Enumerable.Range(0, animationCount).Select(i => animations[i]).Single(a => Name(a) == "walk");
            var (side, eye, pitch) = Layout(count);

            // The same view in glTF's right-handed frame: z mirrored.
            float radians = pitch * MathF.PI / 180f;
            var position = new Vector3(eye.X, eye.Y, -eye.Z);
            var camera = new Camera3D(position, position + new Vector3(0f, -MathF.Sin(radians), -MathF.Cos(radians)), Vector3.UnitY, 60f, CameraProjection.Perspective);
            var places = Enumerable.Range(0, count).Select(i => Place(i, side) * new Vector3(1f, 1f, -1f)).ToArray();
            int frame = 0;
            bool capture = false;
            void Frame()
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Color(89, 115, 140, 255));
                RL.BeginMode3D(camera);
                for (int i = 0; i < count; i++)
                {
                    RL.UpdateModelAnimation(model, walk, (frame + (i * 2)) % walk.FrameCount);
                    RL.DrawModelEx(model, places[i], Vector3.UnitY, 0f, Vector3.One, Color.White);
                }

                RL.EndMode3D();
                if (capture)
                {
                    var image = RL.LoadImageFromScreen();
                    RL.ExportImage(image, Path.Combine(shots!, "crowd-bare-1000.png"));
                    RL.UnloadImage(image);
                }

                RL.EndDrawing();
                frame++;
            }

            var result = Measure(Frame, () => model.MeshCount * count);
            if (shots is not null && count == 1_000)
            {
                capture = true;
                Frame();
            }

            return result;
        }
        finally
        {
            RL.UnloadModelAnimations(animations, animationCount);
            RL.UnloadModel(model);
        }
    }

    /// <summary>
    /// raylib reads the ponytail's rigid meshes (below the head joint, with no joints of their own) but its
    /// skinning then reads their missing bone data: they are bound to the head with weight 1 instead, which
    /// is where they hang, so the loop skins every vertex that ours draws.
    /// </summary>
    private static unsafe void BindRigidMeshesToTheHead(Model model)
    {
        int head = Enumerable.Range(0, model.BoneCount).Single(b => new string((sbyte*)model.Bones[b].Name) == "Head");
        for (int m = 0; m < model.MeshCount; m++)
        {
            ref var mesh = ref model.Meshes[m];
            if (mesh.BoneIds != null)
            {
                continue;
            }

            mesh.BoneIds = (byte*)RL.MemAlloc((uint)(mesh.VertexCount * 4));
            mesh.BoneWeights = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 4 * sizeof(float)));
            for (int v = 0; v < mesh.VertexCount * 4; v++)
            {
                mesh.BoneIds[v] = (byte)(v % 4 == 0 ? head : 0);
                mesh.BoneWeights[v] = v % 4 == 0 ? 1f : 0f;
            }
        }
    }

    private static Measured Measure(Action frame, Func<int> draws)
    {
        for (int i = 0; i < WarmFrames; i++)
        {
            frame();
        }

        var times = new List<double>(MaxFrames);
        var clock = Stopwatch.StartNew();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        while (times.Count < MaxFrames && (times.Count < MinFrames || clock.Elapsed < s_measureFor))
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        times.Sort();
        return new Measured(times[times.Count / 2], draws(), bytes / times.Count);
    }

    /// <summary>A grid of copies one unit apart facing the camera, and a camera above and behind that sees them all.</summary>
    private static (int Side, Vector3 Eye, float Pitch) Layout(int count)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        return (side, new Vector3(0f, 1f + (side * 0.4f), -2.5f - (side * 0.9f)), 15f);
    }

    private static Vector3 Place(int index, int side) => new((index % side) - ((side - 1) * 0.5f), 0f, index / side);

    private static unsafe string Name(ModelAnimation animation) => new((sbyte*)animation.Name);

    // Our device leaves clockwise fronts and its own pipeline state; raylib expects its defaults.
    private static void RestoreRaylibState()
    {
        GlFrontFace(0x0901);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableColorBlend();
    }

    [DllImport("libGL.so.1", EntryPoint = "glFrontFace")]
    private static extern void GlFrontFace(uint mode);

    private readonly record struct Measured(double Milliseconds, int Draws, long BytesPerFrame);
}
