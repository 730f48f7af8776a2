/*
 * Checks the character bake from model file to loadable bundle, and the refusals on the way.
 * ToolRun.Of runs the command for exit codes, messages and written files, while
 * GltfCharacterImporter.Import followed by CharacterBaker.Bake gives direct access to pixels and
 * bone poses. Models come from HumanoidGenerator, from ArmModel.Write or, for clips of absurd
 * length, from an ImportedCharacter built in memory. Pose accuracy is judged by
 * SkinningReference.MaxError, which takes the model file, the baked result and the texture's
 * pixels. Files live in a temporary folder that Dispose deletes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vestra.Engine.Bundles;
using Vestra.Engine.Rendering;
using Vestra.Tools.Characters;
using Xunit.Abstractions;

namespace Vestra.Tools.Tests.Characters;

public sealed class BakeTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>At the model view's size a pixel covers about 6 mm of a 2-unit tall character; a tenth of that is invisible.</summary>
    private const float InvisibleError = 6e-4f;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder and fixed
    /// names such as "hero.gltf" cannot collide.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-bake-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Only named here, not created: a refusal test can take the folder's absence as proof that the
    /// bake wrote nothing.
    /// </summary>
    private string Out => Path.Combine(_folder, "out");

    /// <summary>
    /// Bakes the same model twice, by command for the PNG on disk and in process for the result
    /// object that the error measurement needs.
    /// </summary>
    [Fact]
    public void Every_clip_of_the_sample_character_bakes_to_the_pose_that_glTF_skinning_gives()
    {
        string model = Path.Combine(_folder, "hero.gltf");
        HumanoidGenerator.Write(model);

        var run = ToolRun.Of("anim", "bake", model, Out);
        Assert.True(run.ExitCode == 0, run.Errors);
        var imported = GltfCharacterImporter.Import(model);
        var baked = CharacterBaker.Bake(imported, BakeOptions.Default, TextWriter.Null);

        // The texture read back from the PNG the bake wrote, as the engine decodes it.
        using var texture = TextureAssetDecoder.DecodeTexture("hero", File.ReadAllBytes(Path.Combine(Out, "hero.anim.png")));
        // Ties the two bakes together: with equal pixels, the error measured below holds for the
        // written file as well as the in-memory result.
        Assert.Equal(baked.Pixels, texture.Pixels.ToArray());
        float error = SkinningReference.MaxError(model, baked, texture.Pixels.ToArray());

        output.WriteLine($"largest vertex error over every frame of {baked.Clips.Length} clips: {error * 1000f:0.000} mm (model units × 1000)");
        Assert.InRange(error, 0f, InvisibleError);
        // The comparison covers order as well as names.
        Assert.Equal(["idle", "walk", "wave"], baked.Clips.Select(c => c.Name));
        Assert.Contains("baking clip 'walk': 31 frames of 17 bones", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_mesh_gets_coarser_levels_that_switch_with_the_whole_character_unless_turned_off(bool turnedOff)
    {
        string model = Path.Combine(_folder, "hero.glb");
        HumanoidGenerator.Write(model);

        var run = turnedOff ? ToolRun.Of("anim", "bake", model, Out, "--no-lod") : ToolRun.Of("anim", "bake", model, Out);

        Assert.True(run.ExitCode == 0, run.Errors);
        var meshes = Directory.GetFiles(Out, "*.mesh").Select(f => MeshFile.Read(Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
        // The count guards the checks below, since Assert.All passes on an empty list.
        Assert.Equal(9, meshes.Count);
        if (turnedOff)
        {
            Assert.All(meshes, m => Assert.Empty(m.LevelsOfDetail));
            return;
        }

        // 156 is exactly 624 / 4.
        Assert.Contains("levels of detail of 'Skin': 624 triangles, 156 below", run.Output, StringComparison.Ordinal);
        Assert.All(meshes, m =>
        {
            // A quarter of the triangles that have an area (the generated poles have some without), then fewer again.
            int full = m.Triangles.Length / 3;
            Assert.InRange(m.LevelsOfDetail.Count, 1, 2);
            // Integer division sets the range: for the 624 triangles of 'Skin' it is 124 to 156,
            // so the reported 156 sits on the upper bound.
            Assert.InRange(m.LevelsOfDetail[0].TriangleCount, full / 5, full / 4);
            // Any further level must drop at least a fifth of the first one's triangles: below 156
            // that means at most 124. With a single level there is nothing to check.
            Assert.All(m.LevelsOfDetail.Skip(1), l => Assert.InRange(l.TriangleCount, 1, m.LevelsOfDetail[0].TriangleCount * 0.8f));
        });

        // The skinned parts share the character's space: each one's sizes are the character's scaled by its share of it.
        var skinned = meshes.Where(m => m.BoneWeights is not null).ToList();
        // Corner-wise minimum and maximum over the parts give the box around the whole skinned
        // character.
        var min = skinned.Select(m => m.GetBounds().Min).Aggregate(Vector3.Min);
        var max = skinned.Select(m => m.GetBounds().Max).Aggregate(Vector3.Max);
        // A part whose longest side is half the character's must switch at half the listed screen
        // height, so that all parts change level at the same moment. A mesh with fewer levels is
        // compared with only the first entries of the table.
        Assert.All(skinned, m => Assert.Equal(
            CharacterLevels.Levels.Take(m.LevelsOfDetail.Count).Select(l => l.ScreenHeight * Largest(m.GetBounds()) / Largest((min, max))),
            m.LevelsOfDetail.Select(l => l.ScreenHeight),
            new ToleranceComparer(1e-5f)));
        meshes.ForEach(m => m.Dispose());
    }

    private static float Largest((Vector3 Min, Vector3 Max) bounds)
    {
        var size = bounds.Max - bounds.Min;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z));
    }

    /// <summary>
    /// Lets the sequence comparison accept float rounding in the scaled heights.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash, so one
        /// constant serves for all.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }

    // Two baked models used to give two descriptions, each declaring the manifest "manifest", merged by hand.
    [Fact]
    public void Baking_into_an_existing_description_adds_the_bundle_and_a_second_bake_replaces_it()
    {
        // The description sits in the folder that later becomes the root of the bundle build, and
        // the bake goes to a subfolder of it.
        var content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(content);
        var description = Path.Combine(content, "bundles.json");
        // The existing manifest name and the "title" bundle are there to show that the bake leaves
        // both in place.
        File.WriteAllText(description, """{ "manifest": "game", "bundles": [ { "name": "title", "files": [ { "file": "title.txt" } ] } ] }""");
        File.WriteAllText(Path.Combine(content, "title.txt"), "hello");
        string model = Path.Combine(_folder, "hero.gltf");
        HumanoidGenerator.Write(model);

        // The second bake uses the same output folder with a different clip list, so it has to
        // replace the entry of the first.
        var first = ToolRun.Of("anim", "bake", model, Path.Combine(content, "hero"), "--clips", "idle", "--into", description);
        var second = ToolRun.Of("anim", "bake", model, Path.Combine(content, "hero"), "--clips", "idle,wave", "--into", description);

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.Errors + second.Errors);
        Assert.Contains("added the bundle \"hero\" to " + description, second.Output, StringComparison.Ordinal);
        // With --into the bundle is described in the given file only, so the output folder gets no
        // description of its own.
        Assert.False(File.Exists(Path.Combine(content, "hero", "bundles.json")));
        var root = JsonNode.Parse(File.ReadAllText(description))!;
        Assert.Equal("game", (string?)root["manifest"]);
        var bundles = root["bundles"]!.AsArray();
        // Exactly two names in this order: a second bake that appended would give "hero" twice.
        Assert.Equal(["title", "hero"], bundles.Select(b => (string?)b!["name"]));
        // File entries are relative to the description's folder and use forward slashes, hence the
        // "hero/" prefix.
        Assert.All(bundles[1]!["files"]!.AsArray(), f => Assert.StartsWith("hero/hero", (string?)f!["file"], StringComparison.Ordinal));

        // The one description builds both, under its one manifest.
        var built = ToolRun.Of("bundles", "build", content, Path.Combine(_folder, "built"));
        Assert.True(built.ExitCode == 0, built.Errors);
        // The build writes one file per bundle, plus one named after the manifest, "game".
        Assert.True(File.Exists(Path.Combine(_folder, "built", "hero")) && File.Exists(Path.Combine(_folder, "built", "title")) && File.Exists(Path.Combine(_folder, "built", "game")));
    }

    [Theory]
    [InlineData("missing.json", "no such file")]
    [InlineData("outside", "must lie inside the description's folder")]
    public void Baking_into_a_description_that_cannot_take_it_writes_nothing(string into, string message)
    {
        var content = Path.Combine(_folder, "content");
        Directory.CreateDirectory(content);
        var description = Path.Combine(content, "bundles.json");
        const string text = """{ "bundles": [] }""";
        File.WriteAllText(description, text);
        string model = Path.Combine(_folder, "hero.gltf");
        HumanoidGenerator.Write(model);
        // "outside" targets the valid description, leaving the output folder as the only problem.
        // The other case names a file that does not exist, and the message must say so although
        // "elsewhere" lies outside there too.
        string target = into == "outside" ? description : Path.Combine(content, into);

        var run = ToolRun.Of("anim", "bake", model, Path.Combine(_folder, "elsewhere"), "--into", target);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
        // The description must survive a refused bake unchanged, and the output folder must not
        // appear.
        Assert.Equal(text, File.ReadAllText(description));
        Assert.False(Directory.Exists(Path.Combine(_folder, "elsewhere")));
    }

    /// <summary>
    /// Each row but the last departs from the default in one area; the last combines several, to
    /// catch transforms that are right alone but wrong in combination.
    /// </summary>
    public static TheoryData<ArmVariation> Variations() =>
    [
        new ArmVariation(),
        new ArmVariation(Container: "external"),
        new ArmVariation(Container: "glb"),
        new ArmVariation(NodeMatrices: true),
        new ArmVariation(ReverseJoints: true),
        new ArmVariation(SkeletonBelowTransformedNode: true),
        new ArmVariation(Interpolation: "STEP"),
        new ArmVariation(Interpolation: "CUBICSPLINE", ClipStart: 0.75f),
        new ArmVariation(Container: "glb", NodeMatrices: true, ReverseJoints: true, SkeletonBelowTransformedNode: true, ClipStart: 2f),
    ];

    [Theory]
    [MemberData(nameof(Variations))]
    public void Models_as_exporters_write_them_bake_to_their_glTF_poses(ArmVariation variation)
    {
        string model = ArmModel.Write(_folder, variation);

        var baked = CharacterBaker.Bake(GltfCharacterImporter.Import(model), BakeOptions.Default, TextWriter.Null);

        var clip = Assert.Single(baked.Clips);
        // One second at the default 30 frames a second has 30 steps and so 31 frames, both ends
        // included. A later ClipStart must not change that.
        Assert.Equal(31, clip.FrameCount);
        Assert.Equal(1f, clip.Length, 5);
        // This order is also expected when the skin lists its joints reversed, so vertex joint
        // indices and inverse bind matrices have to follow the bones.
        Assert.Equal(["Shoulder", "Elbow"], baked.Model.Bones);
        Assert.InRange(SkinningReference.MaxError(model, baked, baked.Pixels), 0f, InvisibleError);
    }

    [Fact]
    public void A_step_sampler_holds_each_key_until_the_next_and_a_late_clip_starts_at_its_first_key()
    {
        // The keys lie at 3, 3.5 and 4 s, so frame 0 has to be sampled at 3 s, not at 0.
        string model = ArmModel.Write(_folder, new ArmVariation(Interpolation: "STEP", ClipStart: 3f));

        var baked = CharacterBaker.Bake(GltfCharacterImporter.Import(model), BakeOptions.Default, TextWriter.Null);

        // The elbow's pose (bone 1) relative to the root: frame 0 is the clip's first key (0°), frame 14
        // (0.47 s) still the first, frame 15 (0.5 s) the second (45°).
        var elbow = baked.Clips[0].BoneFrames[1];
        Assert.Equal(0f, AngleAboutZ(elbow[0]), 3);
        Assert.Equal(0f, AngleAboutZ(elbow[14]), 3);
        // Only the size of the turn is compared, not its direction.
        Assert.Equal(45f, MathF.Abs(AngleAboutZ(elbow[15])), 3);
    }

    [Fact]
    public void The_written_sources_build_into_a_bundle_whose_assets_decode()
    {
        string model = ArmModel.Write(_folder, new ArmVariation());
        // At 20 frames a second the one-second clip has 21 frames, 0 to 20, which leaves 15 a
        // valid loop start.
        Assert.Equal(0, ToolRun.Of("anim", "bake", model, Out, "--fps", "20", "--loop-start", "bend=15").ExitCode);

        var built = ToolRun.Of("bundles", "build", Out, Path.Combine(_folder, "built"));
        Assert.True(built.ExitCode == 0, built.Errors);
        Assert.True(AssetBundle.TryOpenFromFile(Path.Combine(_folder, "built", "arm"), 0, out var bundle, out var error), error);
        using (bundle)
        {
            var (bones, clips) = BakedAnimationFile.Read(bundle!.LoadAsset<DataAsset>("arm.gpuanim")!.Bytes.Span);
            Assert.Equal(["Shoulder", "Elbow"], bones);
            Assert.Equal((21, 20, 15, BakedBonePixels.FirstBlockPixel), (clips[0].FrameCount, clips[0].FrameRate, clips[0].LoopStartFrame, clips[0].PixelStartIndex));
            var mesh = bundle.LoadAsset<MeshAsset>("arm_arm.mesh")!.Mesh;
            // Three rings of four corners: the bake must neither split nor merge vertices.
            Assert.Equal(12, mesh.VertexCount);
            Assert.NotNull(mesh.BoneWeights);
            var template = JsonNode.Parse(bundle.LoadAsset<RawAsset>("arm.template")!.Bytes.ToArray())!;
            // The template refers to its animation and meshes by asset name, so these strings must
            // match the names loaded from the bundle above.
            Assert.Equal("arm.gpuanim", (string?)template["animation"]);
            Assert.Equal("arm_arm.mesh", (string?)template["parts"]![0]!["mesh"]);
        }
    }

    private static JsonObject Primitive(JsonObject gltf) => gltf["meshes"]![0]!["primitives"]![0]!.AsObject();

    /// <summary>
    /// Each row holds a label, an edit to the model's JSON and a part of the expected message. Mode
    /// 1 is LINES in glTF. "ccessor" lacks its first letter so that either case matches, and
    /// 50,000,000 positions of 12 bytes would need 600 MB that the buffer does not have.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Refusals() => new()
    {
        { "no skin", g => g["nodes"]!.AsArray().Select(n => n!.AsObject()).First(n => n.ContainsKey("skin")).Remove("skin"), "no skinned mesh" },
        { "lines", g => Primitive(g)["mode"] = 1, "mesh 'Arm' primitive 0 draws LINES" },
        { "huge accessor", g => g["accessors"]![(int)Primitive(g)["attributes"]!["POSITION"]!]!["count"] = 50_000_000, "ccessor" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Models_that_cannot_be_baked_are_refused_naming_the_file_and_the_element_and_nothing_is_written(string what, Action<JsonObject> edit, string expected)
    {
        // The label only identifies the case in the test list; the discard counts as a use of the
        // parameter.
        _ = what;
        string model = ArmModel.Write(_folder, new ArmVariation(), edit);

        var run = ToolRun.Of("anim", "bake", model, Out);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("arm.gltf", run.Errors, StringComparison.Ordinal);
        Assert.Contains(expected, run.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_vertex_with_a_fifth_influence_is_refused()
    {
        string model = ArmModel.Write(_folder, new ArmVariation(FifthInfluence: true));

        var run = ToolRun.Of("anim", "bake", model, Out);

        Assert.Equal(1, run.ExitCode);
        Assert.True(run.Errors.Contains("arm.gltf: mesh 'Arm' primitive 0 has more than 4 joint influences", StringComparison.Ordinal), run.Errors);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void A_missing_external_buffer_is_refused_naming_the_file()
    {
        string model = ArmModel.Write(_folder, new ArmVariation(Container: "external"));
        // The "external" container keeps its vertex and key data in this file beside the .gltf,
        // whose JSON stays intact.
        File.Delete(Path.Combine(_folder, "arm.bin"));

        var run = ToolRun.Of("anim", "bake", model, Out);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("arm.gltf: not a glTF model that can be read", run.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Out));
    }

    /// <summary>
    /// Exit code 2 marks a command line that cannot be understood, such as an unknown option or a
    /// word for a number. Code 1 marks values that are understood but do not suit the model or the
    /// limits. The clip has 31 frames numbered from 0, so a loop start of 31 is the first one out
    /// of range.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fps", "0" }, 1, "--fps must be from 1 to 240")]
    [InlineData(new[] { "--fps", "x" }, 2, "--fps needs a whole number")]
    [InlineData(new[] { "--clips", "bend,fly" }, 1, "has no clip 'fly'")]
    [InlineData(new[] { "--clips", "bend,bend" }, 1, "--clips names the clip 'bend' twice")]
    [InlineData(new[] { "--loop-start", "bend=31" }, 1, "outside the clip's frames 0 to 30")]
    [InlineData(new[] { "--loop-start", "fly=2" }, 1, "names the clip 'fly', which is not baked")]
    [InlineData(new[] { "--speed", "2" }, 2, "unknown option --speed")]
    public void Bad_options_are_refused_with_what_to_give_instead(string[] options, int exitCode, string expected)
    {
        string model = ArmModel.Write(_folder, new ArmVariation());

        var run = ToolRun.Of(["anim", "bake", model, Out, .. options]);

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(expected, run.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void Outputs_that_cannot_be_written_are_refused_naming_them()
    {
        string model = ArmModel.Write(_folder, new ArmVariation());
        // An ordinary file stands where a parent folder is needed, so creating anything below it
        // fails.
        string file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "not a folder");

        var bake = ToolRun.Of("anim", "bake", model, Path.Combine(file, "out"));
        var generate = ToolRun.Of("character", "generate", Path.Combine(file, "hero.gltf"));

        Assert.Equal((1, 1), (bake.ExitCode, generate.ExitCode));
        Assert.Contains("cannot write into " + Path.Combine(file, "out"), bake.Errors, StringComparison.Ordinal);
        Assert.Contains("cannot write " + Path.Combine(file, "hero.gltf"), generate.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// At 30 frames a second 1e8 s is 3e9 frames, more than an int holds. The second span, 6e38,
    /// overflows float to infinity. Both must end in the ordinary size message instead of a wrapped
    /// or meaningless frame count.
    /// </summary>
    [Theory]
    [InlineData(0f, 1e8f)] // three thousand million frames at 30 a second
    [InlineData(-3e38f, 3e38f)] // a span beyond float
    public void A_clip_too_long_for_the_texture_is_refused_before_it_is_sampled(float start, float end)
    {
        // The clip's sampler increments this, so zero at the end proves that the size check came
        // first.
        int sampled = 0;
        var model = new ImportedCharacter
        {
            SourceName = "long",
            Bones = ["Root", "Tip"],
            InverseBindMatrices = [Matrix4x4.Identity, Matrix4x4.Identity],
            Parts = [],
            Clips = [new ImportedClip("forever", start, end, (_, poses) => { sampled++; poses.AsSpan().Fill(Matrix4x4.Identity); })],
            Attachments = [],
        };

        var error = Assert.Throws<ToolFailure>(() => CharacterBaker.Bake(model, BakeOptions.Default, TextWriter.Null));

        Assert.Contains("clip 'forever'", error.Message, StringComparison.Ordinal);
        Assert.Contains("does not fit a 1024x16384 texture", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, sampled);
    }

    /// <summary>
    /// With row vectors a turn about z puts the cosine in M11 and the sine in M12. Atan2 keeps the
    /// sign, and a uniform scale cancels out.
    /// </summary>
    private static float AngleAboutZ(Matrix4x4 pose) => MathF.Atan2(pose.M12, pose.M11) * 180f / MathF.PI;
}
