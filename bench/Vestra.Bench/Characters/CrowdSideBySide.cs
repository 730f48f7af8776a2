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
/// CPU (UpdateModelAnimation + DrawModelEx). Every copy shows its own frame of the walk. Ours runs twice
/// in turn over the same crowd: with the baked meshes' levels of detail, and with them turned off
/// (<c>Quality.UseLevelsOfDetail</c>), the full mesh at every size. For each count it prints the median
/// frame time (the whole frame, buffer swap included), the draw calls per frame and the bytes allocated
/// per frame, as a Markdown table. Not a BenchmarkDotNet benchmark: both loops share
/// one window and one run, and the draw calls are read from the device. Run under a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Vestra.Bench -- crowd [counts] [--shots DIR] [--only ours|bare]</c>.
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
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--only" && i + 1 < args.Length)
            {
                // For a profiler: one side alone.
                only = args[++i];
            }
            else if (args[i] == "--shots" && i + 1 < args.Length)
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
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            var rows = new List<string>();
            foreach (int count in counts)
            {
                using var bare = only == "ours" ? null : new BareCrowd(glb, count);
                using var ourCrowd = only == "bare" ? null : new OurCrowd(window, bundleBytes, count, Path.Combine(folder, "data"));
                var measured = Measure(ourCrowd?.FullMesh, ourCrowd, bare, ourCrowd?.EightBit);
                var (full, levels, bareResult, eightBit) = (measured[0], measured[1], measured[2], measured[3]);
                if (shots is not null)
                {
                    bare?.Shoot(Path.Combine(shots, $"crowd-bare-{count}.png"));
                    ourCrowd?.FullMesh.Shoot(Path.Combine(shots, $"crowd-ours-full-{count}.png"));
                    ourCrowd?.Shoot(Path.Combine(shots, $"crowd-ours-lod-{count}.png"));
                    foreach (string side in (string[])["bare", "ours-full", "ours-lod"])
                    {
                        Magnify(Path.Combine(shots, $"crowd-{side}-{count}.png"), Path.Combine(shots, $"crowd-{side}-{count}-x4.png"));
                    }
                }

                rows.Add(string.Create(CultureInfo.InvariantCulture, $"| {count:N0} | {full.Milliseconds:F1} ms | {full.Draws} | {full.BytesPerFrame:N0} B | {levels.Milliseconds:F1} ms | {levels.Draws} | {levels.BytesPerFrame:N0} B | {eightBit.Milliseconds:F1} ms | {bareResult.Milliseconds:F1} ms | {bareResult.Draws} | {bareResult.BytesPerFrame:N0} B | {full.Milliseconds / bareResult.Milliseconds:F2} | {levels.Milliseconds / bareResult.Milliseconds:F2} |"));
                Console.Error.WriteLine(rows[^1]);
            }

            Console.WriteLine("| characters | ours, full mesh | draws | allocated | ours, levels of detail | draws | allocated | ours, full mesh, 8-bit poses | bare Raylib, CPU skinning | draws | allocated | full / bare | levels / bare |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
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

    /// <summary>One side of the comparison: a frame to run, its draw calls, and a screenshot.</summary>
    private interface ICrowd : IDisposable
    {
        int Draws { get; }

        void Frame();

        void Shoot(string path);
    }

    /// <summary>Ours: copies of the baked character, as a game makes them, in a runtime drawing into the window.</summary>
    private sealed class OurCrowd : ICrowd
    {
        private readonly RaylibWindow _window;
        private readonly EngineRuntime _runtime;
        private readonly AssetBundle _bundle;
        private readonly List<Vestra.Engine.Rendering.Material> _skinned = [];

        public OurCrowd(RaylibWindow window, byte[] bundleBytes, int count, string dataFolder)
        {
            CharacterAssets.RegisterDecoders();
            _window = window;
            _runtime = BenchWindows.CreateRuntime(window, Width, Height, dataFolder);
            _runtime.Time.TargetFrameRate = 60;
            if (!AssetBundle.TryOpenFromBytes(bundleBytes, out var opened, out var error) || opened is null)
            {
                throw new InvalidOperationException("The baked bundle does not open: " + error);
            }

            _bundle = opened;
            var template = _bundle.LoadAsset<CharacterTemplate>("hero.template") ?? throw new InvalidOperationException("No hero.template in the baked bundle.");
            var (side, eye, pitch) = Layout(count);
            var camera = new SceneObject("Main Camera", _runtime.Scene) { LocalPosition = eye, LocalEulerAngles = new Vector3(pitch, 0f, 0f) }.AddComponent<Camera>();
            camera.BackgroundColor = new Vestra.Engine.Mathematics.Color(0.35f, 0.45f, 0.55f, 1f);
            new SceneObject("Sun", _runtime.Scene) { LocalEulerAngles = new Vector3(50f, 30f, 0f) }.AddComponent<Light>();
            for (int i = 0; i < count; i++)
            {
                var root = template.Instantiate(_bundle, null);
                root.LocalPosition = Place(i, side);
                var animation = root.GetComponent<GpuAnimation>()!;
                animation.Play("walk", loop: true);
                animation.time = i % 31 / 30f;
            }

            var renderers = new List<MeshRenderer>();
            _runtime.Scene.FindComponents(renderers);
            foreach (var renderer in renderers)
            {
                if (renderer.SharedMaterial is { } m && m.IsKeywordEnabled(BakedBoneMatrices.Keyword) && !_skinned.Contains(m))
                {
                    _skinned.Add(m);
                }
            }

            FullMesh = new FullMeshSide(this);
            EightBit = new EightBitSide(this);
        }

        /// <summary>The same crowd with levels of detail turned off: the full mesh at every size.</summary>
        public ICrowd FullMesh { get; }

        /// <summary>The full-mesh crowd with its materials reading the 8-bit poses, as before they were decoded to floats.</summary>
        public ICrowd EightBit { get; }

        public int Draws => _window.Device.DrawCallsLastFrame;

        public void Frame() => _runtime.RunFrame();

        public void Shoot(string path)
        {
            Frame();
            _window.TrySaveScreenshot(path, out _);
        }

        public void Dispose()
        {
            _runtime.Dispose();
            _bundle.Dispose();
        }

        private sealed class FullMeshSide(OurCrowd crowd) : ICrowd
        {
            public int Draws => crowd.Draws;

            public void Frame()
            {
                crowd._runtime.Quality.UseLevelsOfDetail = false;
                crowd.Frame();
                crowd._runtime.Quality.UseLevelsOfDetail = true;
            }

            public void Shoot(string path)
            {
                crowd._runtime.Quality.UseLevelsOfDetail = false;
                crowd.Shoot(path);
                crowd._runtime.Quality.UseLevelsOfDetail = true;
            }

            public void Dispose()
            {
            }
        }

        private sealed class EightBitSide(OurCrowd crowd) : ICrowd
        {
            public int Draws => crowd.Draws;

            public void Frame()
            {
                crowd._skinned.ForEach(m => m.DisableKeyword(BakedBoneMatrices.Keyword));
                crowd._runtime.Quality.UseLevelsOfDetail = false;
                crowd.Frame();
                crowd._runtime.Quality.UseLevelsOfDetail = true;
                crowd._skinned.ForEach(m => m.EnableKeyword(BakedBoneMatrices.Keyword));
            }

            public void Shoot(string path) => throw new NotSupportedException();

            public void Dispose()
            {
            }
        }
    }

    /// <summary>The bare loop: one raylib model, skinned on the CPU and drawn once per copy.</summary>
    private sealed unsafe class BareCrowd : ICrowd
    {
        private readonly Model _model;
        private readonly ModelAnimation* _animations;
        private readonly int _animationCount;
        private readonly ModelAnimation _walk;
        private readonly Camera3D _camera;
        private readonly Vector3[] _places;
        private int _frame;
        private string? _shot;

        public BareCrowd(string glb, int count)
        {
            _model = RL.LoadModel(glb);
            BindRigidMeshesToTheHead(_model);
            _animations = RL.LoadModelAnimations(glb, ref _animationCount);
            var animations = _animations;
            _walk = Enumerable.Range(0, _animationCount).Select(i => animations[i]).Single(a => Name(a) == "walk");
            var (side, eye, pitch) = Layout(count);

            // The same view in glTF's right-handed frame: z mirrored.
            float radians = pitch * MathF.PI / 180f;
            var position = new Vector3(eye.X, eye.Y, -eye.Z);
            _camera = new Camera3D(position, position + new Vector3(0f, -MathF.Sin(radians), -MathF.Cos(radians)), Vector3.UnitY, 60f, CameraProjection.Perspective);
            _places = [.. Enumerable.Range(0, count).Select(i => Place(i, side) * new Vector3(1f, 1f, -1f))];
        }

        public int Draws => _model.MeshCount * _places.Length;

        public void Frame()
        {
            RestoreRaylibState();
            RL.BeginDrawing();
            RL.ClearBackground(new Color(89, 115, 140, 255));
            RL.BeginMode3D(_camera);
            for (int i = 0; i < _places.Length; i++)
            {
                RL.UpdateModelAnimation(_model, _walk, (_frame + (i * 2)) % _walk.FrameCount);
                RL.DrawModelEx(_model, _places[i], Vector3.UnitY, 0f, Vector3.One, Color.White);
            }

            RL.EndMode3D();
            if (_shot is not null)
            {
                var image = RL.LoadImageFromScreen();
                RL.ExportImage(image, _shot);
                RL.UnloadImage(image);
                _shot = null;
            }

            RL.EndDrawing();
            _frame++;
        }

        public void Shoot(string path)
        {
            _shot = path;
            Frame();
        }

        public void Dispose()
        {
            RL.UnloadModelAnimations(_animations, _animationCount);
            RL.UnloadModel(_model);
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

    /// <summary>
    /// Frames of the sides taken in turn, so all see the same load on a shared machine, until each has run at
    /// least <see cref="MinFrames"/> and the time is up; the median frame time of each (NaN for a side left out).
    /// </summary>
    private static Measured[] Measure(params ICrowd?[] sides)
    {
        var times = sides.Select(_ => new List<double>(MaxFrames)).ToArray();
        var bytes = new long[sides.Length];
        var draws = new int[sides.Length];
        for (int i = 0; i < WarmFrames; i++)
        {
            foreach (var side in sides)
            {
                side?.Frame();
            }
        }

        var clock = Stopwatch.StartNew();
        while (times[0].Count < MaxFrames && (times[0].Count < MinFrames || clock.Elapsed < s_measureFor))
        {
            for (int s = 0; s < sides.Length; s++)
            {
                if (sides[s] is not { } side)
                {
                    times[s].Add(double.NaN);
                    continue;
                }

                long allocated = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                side.Frame();
                times[s].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                bytes[s] += GC.GetAllocatedBytesForCurrentThread() - allocated;

                // Read at once: the sides share one device.
                draws[s] = side.Draws;
            }
        }

        return [.. Enumerable.Range(0, sides.Length).Select(s =>
        {
            times[s].Sort();
            return new Measured(times[s][times[s].Count / 2], draws[s], bytes[s] / times[s].Count);
        })];
    }

    /// <summary>A grid of copies one unit apart facing the camera, and a camera above and behind that sees them all.</summary>
    private static (int Side, Vector3 Eye, float Pitch) Layout(int count)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        return (side, new Vector3(0f, 1f + (side * 0.4f), -2.5f - (side * 0.9f)), 15f);
    }

    /// <summary>The middle of the front rows four times as large, pixel for pixel, to compare the sides' characters by eye.</summary>
    private static void Magnify(string shot, string magnified)
    {
        if (!File.Exists(shot))
        {
            return;
        }

        using var image = SkiaSharp.SKBitmap.Decode(shot);
        var region = new SkiaSharp.SKRectI((Width / 2) - 100, (Height / 2) - 20, (Width / 2) + 100, (Height / 2) + 110);
        using var large = new SkiaSharp.SKBitmap(region.Width * 4, region.Height * 4);
        using (var canvas = new SkiaSharp.SKCanvas(large))
        using (var paint = new SkiaSharp.SKPaint { IsAntialias = false })
        {
            canvas.DrawBitmap(image, region, new SkiaSharp.SKRect(0, 0, large.Width, large.Height), paint);
        }

        using var data = large.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(magnified, data.ToArray());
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
