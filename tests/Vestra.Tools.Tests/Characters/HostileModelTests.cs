/*
 * Feeds damaged or extreme models to the bake command and checks that each is turned away cleanly.
 * A Hostile case names an ArmVariation, an optional JSON edit and an optional byte edit, applied
 * in that order to the file from ArmModel.Write. The small helpers find nodes and accessors in the
 * JSON and link nodes into loops or long chains. Two further tests mark the limits from the other
 * side: a chain of the greatest depth allowed still bakes, and oversized clips built in memory are
 * refused before any pose is sampled.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Vestra.Tools.Characters;

namespace Vestra.Tools.Tests.Characters;

/// <summary>
/// Models made to break the importer (found by fuzzing it): each must end in one line naming the file
/// and the element, exit code 1 and nothing written, in bounded time.
/// </summary>
public sealed class HostileModelTests : IDisposable
{
    /// <summary>Far more than any refusal takes; only there so that a model the importer loops on fails the test instead of hanging the run.</summary>
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromSeconds(20);

    private readonly string _folder = Directory.CreateTempSubdirectory("vestra-hostile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Out => Path.Combine(_folder, "out");

    /// <summary>A hostile variant of the arm model: how it is written, then what is done to its JSON and to its bytes.</summary>
    public sealed record Hostile(string Name, ArmVariation Variation, Action<JsonObject>? Edit = null, Func<byte[], byte[]>? Bytes = null)
    {
        /// <summary>
        /// Test lists show only this name; a record's generated text would print the variation and
        /// the delegates as well.
        /// </summary>
        public override string ToString() => Name;
    }

    private static JsonArray Nodes(JsonObject gltf) => gltf["nodes"]!.AsArray();

    /// <summary>
    /// Takes the first node of that name and throws if there is none, so a mistyped name fails the
    /// test at once.
    /// </summary>
    private static int NodeNamed(JsonObject gltf, string name) => Nodes(gltf).Select((n, i) => (n, i)).First(p => (string?)p.n!["name"] == name).i;

    /// <summary>
    /// Links without checking for loops or repeated parents, which is what lets a case make a node
    /// its own child.
    /// </summary>
    private static void AddChild(JsonObject gltf, int parent, int child)
    {
        var node = Nodes(gltf)[parent]!.AsObject();
        // A leaf node may have no "children" array yet, so one is created on demand.
        if (node["children"] is not JsonArray children)
        {
            children = [];
            node["children"] = children;
        }

        children.Add(child);
    }

    /// <summary>Hangs a chain of <paramref name="count"/> plain nodes below <paramref name="parent"/>.</summary>
    private static void Chain(JsonObject gltf, string parent, int count)
    {
        // Each pass hangs a new node below the previous one. Nodes form a flat list linked by
        // index, so even 100,000 of them do not nest the JSON itself.
        int below = NodeNamed(gltf, parent);
        for (int i = 0; i < count; i++)
        {
            Nodes(gltf).Add(new JsonObject { ["name"] = "link" + i, ["translation"] = new JsonArray(0f, -0.01f, 0f) });
            int added = Nodes(gltf).Count - 1;
            AddChild(gltf, below, added);
            below = added;
        }
    }

    /// <summary>
    /// Follows channel to sampler to output accessor, the values of the keys. Channel numbers are
    /// in the order ArmModel.Write adds them: 0 is the elbow's rotation, 1 the shoulder's
    /// translation.
    /// </summary>
    private static JsonObject Accessor(JsonObject gltf, int channel)
    {
        var animation = gltf["animations"]![0]!;
        int sampler = (int)animation["channels"]![channel]!["sampler"]!;
        return gltf["accessors"]![(int)animation["samplers"]![sampler]!["output"]!]!.AsObject();
    }

    /// <summary>
    /// Replaces the first occurrence and throws if the marker is absent. The length may change,
    /// which plain .gltf text allows, whereas a .glb stores chunk lengths.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string marker, byte[] with)
    {
        int at = bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(marker));
        return [.. bytes[..at], .. with, .. bytes[(at + marker.Length)..]];
    }

    /// <summary>
    /// The first two rows, (1, 0, 0) and (0.8, 1, 0), are not perpendicular, so no translation,
    /// rotation and scale can produce this matrix.
    /// </summary>
    private static readonly Matrix4x4 s_shear = new(1f, 0f, 0f, 0f, 0.8f, 1f, 0f, 0f, 0f, 0f, 1f, 0f, 0.5f, 0f, 0.2f, 1f);

    /// <summary>The models and the refusal each must end in; the fuzz regression test runs them through the importer's target too.</summary>
    public static TheoryData<Hostile, string> Models() => new()
    {
        { new("a joint that is its own child", new(), g => AddChild(g, NodeNamed(g, "Elbow"), NodeNamed(g, "Elbow"))), "node 1 'Elbow' lists itself among its children" },
        { new("a scene root that is its own child", new(), g => AddChild(g, NodeNamed(g, "Shoulder"), NodeNamed(g, "Shoulder"))), "node 0 'Shoulder' lists itself among its children" },
        {
            new("two nodes each other's child outside the scene", new(), g =>
            {
                // The count is read before the node is added. With two nodes present LoopA becomes
                // node 2 and names node 3, which LoopB then fills, pointing back to 2.
                Nodes(g).Add(new JsonObject { ["name"] = "LoopA", ["children"] = new JsonArray(Nodes(g).Count + 1) });
                Nodes(g).Add(new JsonObject { ["name"] = "LoopB", ["children"] = new JsonArray(Nodes(g).Count - 1) });
            }),
            "'LoopA' is among its own descendants"
        },
        { new("10,000 nodes chained below a joint", new(), g => Chain(g, "Elbow", 10_000)), "more than 128 nodes deep" },
        { new("100,000 nodes chained below a joint", new(), g => Chain(g, "Elbow", 100_000)), "more than 128 nodes deep" },
        { new("an attachment chain of 31 nodes", new(), g => Chain(g, "Elbow", 31)), "the attachment 'link0' below joint 'Elbow' is 31 nodes deep; a character template holds at most 30" },
        { new("a rotation sampler whose output is VEC3", new(), g => Accessor(g, 0)["type"] = "VEC3"), "animation 'bend' channel 0 (rotation of node 'Elbow'): its output, accessor 6, is VEC3 of FLOAT; a rotation needs VEC4" },
        { new("a translation sampler whose output is unsigned bytes", new(), g => Accessor(g, 1)["componentType"] = 5121), "animation 'bend' channel 1 (translation of node 'Shoulder'): its output, accessor 8, is VEC3 of UNSIGNED_BYTE" },
        { new("a rotation key of (0, 0, 0, 0)", new(MiddleBendKey: default(Quaternion))), "animation 'bend' channel 0 (rotation of node 'Elbow'): key 1 (at 0.5 s) is (0, 0, 0, 0), not a rotation" },
        { new("a rotation key of NaN", new(MiddleBendKey: new Quaternion(float.NaN, 0f, 0f, 1f))), "animation 'bend' channel 0 (rotation of node 'Elbow'): key 1 (at 0.5 s) is not a finite number" },
        { new("a cubic-spline tangent of NaN", new(Interpolation: "CUBICSPLINE", BendTangent: float.NaN)), "animation 'bend' channel 0 (rotation of node 'Elbow'): key 0 (at 0 s) is not a finite number" },
        {
            new("a skewed matrix on an ancestor of the skeleton", new(SkeletonBelowTransformedNode: true), g =>
            {
                var rig = Nodes(g)[NodeNamed(g, "Rig")]!.AsObject();
                // The matrix takes the place of these two properties, and its last row repeats the
                // rig's translation.
                rig.Remove("translation");
                rig.Remove("rotation");
                // Row by row in System.Numerics is the same sequence as glTF's column by column:
                // element 4 is the 0.8, and elements 12 to 14 are the translation.
                rig["matrix"] = new JsonArray([.. Enumerable.Range(0, 16).Select(i => (JsonNode)s_shear[i / 4, i % 4])]);
            }),
            "node 0 'Rig' has a matrix that is not a translation, rotation and scale"
        },
        { new("invalid UTF-8 in a node's extras", new(), g => Nodes(g)[1]!["extras"] = new JsonObject { ["note"] = "MARKER" }, b => Replace(b, "MARKER", [0xC3, 0x28, 0xFF])), "nodes[1].extras.note is not valid UTF-8" },
        { new("a .glb whose JSON chunk claims 1 GiB", new(Container: "glb"), Bytes: b => { BitConverter.TryWriteBytes(b.AsSpan(12), 1 << 30); return b; }), "the JSON chunk claims 1073741824 bytes" },
        { new("a .glb of two keys 10,000 s apart", new(Container: "glb", ClipLength: 10_000f)), "clip 'bend' (10000 s at 30 frames a second: 300001 frames of 2 bones) takes the baked animation data past the 16 MB" },
    };

    [Theory]
    [MemberData(nameof(Models))]
    public async Task A_hostile_model_is_refused_in_one_line_naming_the_file_and_the_element(Hostile model, string expected)
    {
        string path = ArmModel.Write(_folder, model.Variation, model.Edit);
        // Byte edits come after the JSON edit because they make what a JSON writer would not:
        // broken UTF-8, or a false chunk length at offset 12, just after the .glb header.
        if (model.Bytes is { } change)
        {
            File.WriteAllBytes(path, change(File.ReadAllBytes(path)));
        }

        // The bake runs on another thread so that the wait can end with a TimeoutException; called
        // directly, an endless loop would block the test itself.
        var run = await Task.Run(() => ToolRun.Of("anim", "bake", path, Out)).WaitAsync(s_hangGuard);

        Assert.Equal(1, run.ExitCode);
        // Only one non-empty line may remain, which rules out stack traces and follow-up messages.
        Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(Path.GetFileName(path) + ": ", run.Errors, StringComparison.Ordinal);
        Assert.True(run.Errors.Contains(expected, StringComparison.Ordinal), run.Errors);
        Assert.DoesNotContain("unexpected", run.Errors, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Out));
    }

    /// <summary>
    /// The counterpart of the 31-node case above: together they fix the limit at exactly 30.
    /// </summary>
    [Fact]
    public void An_attachment_chain_of_30_nodes_still_bakes()
    {
        string path = ArmModel.Write(_folder, new ArmVariation(), g => Chain(g, "Elbow", 30));

        var run = ToolRun.Of("anim", "bake", path, Out);

        Assert.True(run.ExitCode == 0, run.Errors);
        var template = JsonNode.Parse(File.ReadAllBytes(Path.Combine(Out, "arm.template")))!;
        var node = template["attachments"]![0]!["node"];
        int depth = 0;
        for (; node is not null; depth++)
        {
            // Steps down through first children until a node has none. The walk starts at link0
            // and ends after link29, so it counts 30.
            node = node["children"]?[0];
        }

        Assert.Equal(30, depth);
    }

    /// <summary>
    /// A pose matrix takes 64 bytes. One bone for 186,400 s gives 5,592,001 frames, and 40 bones
    /// for 400 s give 12,001 × 40 poses, about 31 MB; both exceed 16 MB.
    /// </summary>
    [Theory]
    [InlineData(1, 186_400f)] // one bone two keys 186,400 s apart: it fits the texture, at 358 MB of poses
    [InlineData(40, 400f)]
    public void Baked_poses_beyond_what_the_engine_loads_are_refused_before_they_are_sampled(int bones, float seconds)
    {
        // Both clips share this counter. The short "idle" would fit by itself, so zero shows that
        // every clip is measured before the first is sampled.
        int sampled = 0;
        var model = new ImportedCharacter
        {
            SourceName = "long",
            Bones = [.. Enumerable.Range(0, bones).Select(b => "bone" + b)],
            InverseBindMatrices = [.. Enumerable.Repeat(Matrix4x4.Identity, bones)],
            Parts = [],
            Clips = [new ImportedClip("idle", 0f, 1f, (_, poses) => { sampled++; poses.AsSpan().Fill(Matrix4x4.Identity); }), new ImportedClip("forever", 0f, seconds, (_, poses) => { sampled++; poses.AsSpan().Fill(Matrix4x4.Identity); })],
            Attachments = [],
        };

        var error = Assert.Throws<ToolFailure>(() => CharacterBaker.Bake(model, BakeOptions.Default, TextWriter.Null));

        // The message must name the clip that breaks the limit, not the first in the list.
        Assert.Contains("long: clip 'forever'", error.Message, StringComparison.Ordinal);
        Assert.Contains("the 16 MB", error.Message, StringComparison.Ordinal);
        Assert.Equal(0, sampled);
    }
}
