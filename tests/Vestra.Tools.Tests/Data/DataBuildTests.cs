/*
 * Checks how JSON sources of animation clips and particle settings are compiled into the engine's
 * binary assets. A BundleWorkspace supplies the folders: sources go under Source, a bundle build
 * writes to Out, and Root holds the single files that "data build" makes. Good sources are built,
 * either alone or as part of a bundle, and read back through the engine's own decoders, so writer
 * and reader are tested against each other. Faulty sources must be refused with exit code 1, a
 * message that names the file and the member, and no output file.
 */
using System.Numerics;
using System.Text;
using Vestra.Engine.Animation;
using Vestra.Engine.Bundles;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Particles;
using Vestra.Tools.Tests.Bundles;

namespace Vestra.Tools.Tests.Data;

public class DataBuildTests
{
    /// <summary>
    /// Builds into six curves, not three: the "euler" entry becomes four quaternion curves,
    /// LocalRotation.x to .w, and the other two entries become one each. An euler key is a time
    /// followed by three angles in degrees. The trailing commas are deliberate input, as the source
    /// format allows them, and the second curve shows that "path" may be left out.
    /// </summary>
    private const string Wave = """
        {
          "type": "AnimationClip",
          "wrapMode": "loop",
          "length": 2,
          "curves": [
            { "path": "arm", "euler": [[0, 0, 0, 0], [1, 0, 0, 90], [2, 0, 0, 0]] },
            { "property": "LocalPosition.y", "keys": [[0, 0], [1, 0.5], [2, 0]], "smooth": true },
            { "path": "body", "property": "material._Glow", "keys": [[0, 0, 1, 1], [1, 1, 1, 1]] },
          ],
          "events": [ { "time": 1, "function": "Step", "parameter": "left" } ],
        }
        """;

    /// <summary>
    /// Shows the short forms a value may take: a pair is a range (a lifetime from 0.5 to 1), a lone
    /// number a fixed value, and a color of three numbers gets an alpha of 1.
    /// </summary>
    private const string Sparks = """
        {
          "type": "ParticleSystemSettings",
          "duration": 1, "looping": false, "maxParticles": 40,
          "startLifetime": [0.5, 1], "startSpeed": 2, "startColor": [1, 0.8, 0.2],
          "simulationSpace": "world", "rateOverTime": 0,
          "bursts": [[0, 30]],
          "shape": { "kind": "sphere", "radius": 0.2 },
          "sizeOverLifetime": [[0, 1], [1, 0]],
          "colorOverLifetime": [[0, [1, 1, 1, 1]], [1, [1, 1, 1, 0]]],
        }
        """;

    [Fact]
    public void A_clip_source_builds_into_a_clip_with_its_curves_rotations_and_events()
    {
        using var work = new BundleWorkspace();
        work.AddFile("wave.json", Wave);
        string output = Path.Combine(work.Root, "wave.clip");

        // The source gives no name, so the clip is called after its file, "wave".
        var run = ToolRun.Of("data", "build", Path.Combine(work.Source, "wave.json"), output);

        // Comparing code and error text as one pair makes a failed build show its message in the
        // test's report.
        Assert.Equal((0, ""), (run.ExitCode, run.Errors));
        Assert.Contains("AnimationClip \"wave\"", run.Output, StringComparison.Ordinal);
        var clip = AnimationClipFormat.Decode("wave", File.ReadAllBytes(output));
        Assert.Equal((WrapMode.Loop, 2f, 6), (clip.WrapMode, clip.Length, clip.Curves.Count));
        // Puts the rotation back together at 1 s, the time of the middle key, where the source
        // asks for 90 degrees about z.
        var rotation = new Quaternion(
            clip.Curves.Single(c => c.PropertyName == "LocalRotation.x").Curve.Evaluate(1f),
            clip.Curves.Single(c => c.PropertyName == "LocalRotation.y").Curve.Evaluate(1f),
            clip.Curves.Single(c => c.PropertyName == "LocalRotation.z").Curve.Evaluate(1f),
            clip.Curves.Single(c => c.PropertyName == "LocalRotation.w").Curve.Evaluate(1f));
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // more than 0.999 allows about 5 degrees. It also wants the same sign, as q and -q are the
        // same rotation but would give -1.
        Assert.True(Quaternion.Dot(Euler.ToQuaternion(0f, 0f, 90f), rotation) > 0.999f);
        // A smooth curve still has to pass through its keys, here 0.5 at 1 s.
        Assert.Equal(0.5f, clip.Curves.Single(c => c.PropertyName == "LocalPosition.y").Curve.Evaluate(1f), 4);
        Assert.Equal("Step@1(left)", Assert.Single(clip.Events).ToString());
    }

    /// <summary>
    /// The same two sources, compiled on the way into a bundle: an entry of kind "data" with a
    /// "type" takes a JSON source, with no separate "data build" beforehand.
    /// </summary>
    [Fact]
    public void The_bundle_build_compiles_json_sources_of_clips_and_particle_settings()
    {
        using var work = new BundleWorkspace();
        work.AddFile("fx/wave.json", Wave);
        work.AddFile("fx/sparks.json", Sparks);
        work.Describe("""
            { "bundles": [ { "name": "fx", "files": [
              { "file": "fx/wave.json", "name": "wave", "kind": "data", "type": "AnimationClip" },
              { "file": "fx/sparks.json", "name": "sparks", "kind": "data", "type": "ParticleSystemSettings" },
            ] } ] }
            """);

        Assert.Equal(0, work.Build().ExitCode);

        // The bundle's file carries the bundle's name, "fx"; the error text is passed on as the
        // assertion's message, so a failure to open says why.
        Assert.True(AssetBundle.TryOpenFromFile(Path.Combine(work.Out, "fx"), 0, out var bundle, out string error), error);
        using (bundle)
        {
            // Assets are looked up by the "name" of their entry, not by the path of their source.
            Assert.Single(bundle!.LoadAsset<AnimationClip>("wave")!.Events);
            var sparks = bundle.LoadAsset<ParticleSystemSettings>("sparks")!;
            Assert.Equal((40, false, ParticleShape.Sphere, new ValueRange(0.5f, 1f)), (sparks.MaxParticles, sparks.Looping, sparks.Shape, sparks.StartLifetime));
            Assert.Equal(new Color(1f, 0.8f, 0.2f, 1f), sparks.StartColor);
        }
    }

    /// <summary>
    /// Sources that are sound JSON but exceed what the built format can hold. The first two are
    /// caught while reading the source: 4097 curves against 4096, and 70000 keys against 65535. The
    /// third has just 1025 entries, which passes that count, but four curves each make 4100; it and
    /// the path of 2000 characters are caught because the built asset is tried before it is
    /// written. In these $$ strings a single brace is JSON and a double one is a value put in.
    /// </summary>
    public static TheoryData<string, string> SourcesBeyondTheFormat() => new()
    {
        { Clip(string.Join(", ", Enumerable.Range(0, 4097).Select(i => $$"""{ "path": "n{{i}}", "property": "LocalScale.x", "keys": [[0, 1]] }"""))), "curves: at most 4096 curves, not 4097" },
        { Clip($$"""{ "property": "LocalScale.x", "keys": [{{string.Join(", ", Enumerable.Range(0, 70_000).Select(i => $"[{i}, 1]"))}}] }"""), "curves[0].keys: at most 65535 keys, not 70000" },
        { Clip(string.Join(", ", Enumerable.Range(0, 1025).Select(i => $$"""{ "path": "n{{i}}", "euler": [[0, 0, 0, 0]] }"""))), "the built asset would not load" }, // four curves each
        { Clip($$"""{ "path": "{{new string('a', 2000)}}", "property": "LocalScale.x", "keys": [[0, 1]] }"""), "the built asset would not load" },
    };

    /// <summary>
    /// Wraps curve entries in an otherwise minimal clip, so that a row can fail through its curves
    /// alone.
    /// </summary>
    private static string Clip(string curves) => """{ "type": "AnimationClip", "curves": [""" + curves + "] }";

    [Theory]
    [MemberData(nameof(SourcesBeyondTheFormat), DisableDiscoveryEnumeration = true)]
    [InlineData("""{ "type": "AnimationClip", "wrapmode": "loop" }""", "\"wrapmode\" is not a member here")]
    [InlineData("""{ "type": "AnimationClip", "wrapMode": "forever" }""", "wrapMode: one of")]
    [InlineData("""{ "type": "AnimationClip", "curves": [ { "property": "Position.x", "keys": [[0, 1]] } ] }""", "curves[0].property: \"Position.x\" is not an animatable property")]
    [InlineData("""{ "type": "AnimationClip", "curves": [ { "property": "LocalScale.x", "keys": [[1, 1], [0, 2]] } ] }""", "curves[0].keys[1]: key times must increase")]
    [InlineData("""{ "type": "AnimationClip", "events": [ { "time": "soon", "function": "Hit" } ] }""", "events[0].time: a finite number is needed")]
    [InlineData("""{ "type": "AnimationClip", "curves": [ { "property": "LocalScale.x" } ] }""", "curves[0]: \"keys\" is needed")]
    [InlineData("""{ "type": "AnimationClip", "events": [ { "function": "Hit" } ] }""", "events[0]: \"time\" is needed")]
    [InlineData("""{ "type": "ParticleSystemSettings", "maxParticles": 100000 }""", "maxParticles: a whole number from 0 to 16384")]
    [InlineData("""{ "type": "ParticleSystemSettings", "duration": 0 }""", "duration must be a positive number")]
    [InlineData("""{ "type": "Mesh" }""", "\"type\" must be")]
    [InlineData("""[1, 2]""", "the source is a JSON object")]
    [InlineData("""{ "type": """, "not JSON")]
    [InlineData("{ \"type\": \"AnimationClip\", \"events\": [ { \"time\": 1, \"function\": \"H¤t\" } ] }", "not UTF-8 text at byte 66 (line 1)")]
    [InlineData("{ \"type\": \"AnimationClip\",\n\"wr¤pMode\": \"loop\" }", "not UTF-8 text at byte 30 (line 2)")]
    [InlineData("""{ "type": "AnimationClip", "events": [ { "time": 1, "function": "\udc00" } ] }""", "holds a string that is not text")]
    public void A_faulty_source_is_refused_naming_the_file_and_the_member(string source, string message)
    {
        // UTF-8 writes ¤ as the two bytes C2 A4. Dropping C2 and turning A4 into FF leaves one bad
        // byte, so the positions expected by the rows count it once. The rows must hold no other
        // character whose encoding contains C2 or A4.
        using var work = new BundleWorkspace();
        // ¤ stands for a byte that starts no UTF-8 character.
        File.WriteAllBytes(Path.Combine(work.Source, "bad.json"), [.. Encoding.UTF8.GetBytes(source).SelectMany(b => b == 0xA4 ? new byte[] { 0xFF } : b == 0xC2 ? [] : [b])]);

        var run = ToolRun.Of("data", "build", Path.Combine(work.Source, "bad.json"), Path.Combine(work.Root, "bad.out"));

        Assert.Equal(1, run.ExitCode);
        // The file's name comes with the reason, since a bundle build may read many sources.
        Assert.Contains("bad.json: ", run.Errors, StringComparison.Ordinal);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
        // A foreseen refusal has its own words; a message that calls the error unexpected does not
        // count as one.
        Assert.DoesNotContain("unexpected", run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(work.Root, "bad.out")));
    }
}
