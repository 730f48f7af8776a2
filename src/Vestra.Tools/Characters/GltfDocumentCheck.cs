/*
 * Vets a model file and either returns quietly or throws a ToolFailure; no result is handed back.
 * The overload of Check that takes a path loads the bytes and passes them to the one that takes a
 * span, which picks out the JSON, proves its encoding, parses it once, and runs the node,
 * animation and URI checks in turn on that one document. The node list is read once and shared by
 * the node and animation checks. Items, Index and NodeName serve those checks by reading lists,
 * validating references and wording messages. JsonPath is used only while hunting for badly
 * encoded text, to say where in the document it sits.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Vestra.Tools.Characters;

/// <summary>
/// Checks a .gltf or .glb file before the glTF library reads it, because the library trusts what it
/// reads: a .glb's chunk lengths are held against the file before anything is allocated, the JSON must
/// be UTF-8 throughout, the nodes must form trees (no node its own ancestor, none with two parents) of
/// bounded depth, node matrices must be translation, rotation and scale, and each animation channel's
/// sampler must have the output type its target needs. Every walk is a loop, never a recursion.
/// Failures are <see cref="ToolFailure"/>s naming the file and the element.
/// </summary>
internal static class GltfDocumentCheck
{
    /// <summary>The largest model file read; it is read whole, and so is its JSON.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    /// <summary>The deepest node below a scene root; skeletons and the rigid trees hung on them are far shallower.</summary>
    public const int MaxNodeDepth = 128;

    /// <summary>
    /// Shared by the parser and by the reader in CheckText, so both refuse nesting at the same
    /// level. Deeper JSON raises a JsonException, which both places turn into a ToolFailure. This
    /// limits brackets in the text, not the node tree, whose links are indices and do not nest.
    /// </summary>
    private const int MaxJsonDepth = 64;
    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    /// <summary>
    /// Used only to word messages. A .glb without this chunk passes, and chunks of other types are
    /// measured and stepped over.
    /// </summary>
    private const uint BinaryChunk = 0x004E4942;

    /// <summary>
    /// Only the depth is set, so the defaults hold for the rest: comments and trailing commas in
    /// the JSON are refused.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = MaxJsonDepth };

    /// <summary>
    /// Reads the whole file, then leaves the judging to the overload on bytes. The label, not the
    /// path, opens the messages.
    /// </summary>
    public static void Check(string path, string label)
    {
        byte[] bytes;
        try
        {
            // The length is asked for before the read, so an oversized file is refused without
            // allocating for it. The limit is inclusive: 268,435,456 bytes pass, one more fails. A
            // missing file throws here as an IOException and is reported as unreadable.
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes)
            {
                throw new ToolFailure($"{label}: the file has {HumanSize.Of(length)}; models of at most {HumanSize.Of(MaxFileBytes)} are read");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure($"{label}: cannot be read: {ex.Message}", ex);
        }

        Check(bytes, label);
    }

    /// <summary>Checks the bytes of a model file; a .glb is told by its magic, whatever its name.</summary>
    public static void Check(ReadOnlySpan<byte> bytes, string label)
    {
        // The length test comes first because reading a uint from fewer than four bytes would
        // throw. Anything without the magic is taken as plain JSON and fails in the parser if it
        // is not.
        var json = bytes.Length >= 4 && BinaryPrimitives.ReadUInt32LittleEndian(bytes) == GlbMagic ? GlbJson(bytes, label) : bytes;
        // Neither the reader in CheckText nor JsonDocument.Parse on bytes accepts a byte order
        // mark, so its three bytes are cut off before both.
        if (json.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        // Must come before parsing. JsonDocument does not check the bytes inside strings when it
        // parses, so bad text would surface only when some later code asked for that string.
        CheckText(json, label);
        JsonDocument document;
        try
        {
            // The document keeps hold of the memory it is given and a span cannot be kept, hence
            // the copy. Elements taken from the document are usable only until the using block
            // below ends.
            document = JsonDocument.Parse(json.ToArray(), s_options);
        }
        catch (JsonException ex)
        {
            throw new ToolFailure($"{label}: not glTF JSON: {ex.Message}", ex);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ToolFailure($"{label}: not glTF JSON: the document is not an object");
            }

            try
            {
                // GetString throws InvalidOperationException for text it cannot decode, and the
                // checks below read names, paths and URIs freely. The catch around them turns this
                // into a ToolFailure, so a new check that reads strings belongs inside this try.
                var nodes = Items(root, "nodes", label);
                CheckNodes(nodes, root, label);
                CheckAnimations(root, nodes, label);
                CheckUris(root, label);
            }
            catch (InvalidOperationException ex)
            {
                // An escaped half of a surrogate pair is valid JSON, but no text.
                throw new ToolFailure($"{label}: holds a string that is not text: {ex.Message}", ex);
            }
        }
    }

    /// <summary>The JSON chunk of a .glb, once the header and every chunk length fit the file.</summary>
    private static ReadOnlySpan<byte> GlbJson(ReadOnlySpan<byte> bytes, string label)
    {
        // Twelve bytes of file header plus eight of the first chunk's header. With this many
        // present, the fixed reads below cannot run off the end.
        if (bytes.Length < 20)
        {
            throw new ToolFailure($"{label}: a .glb of {bytes.Length} bytes is shorter than its 20-byte header");
        }

        uint version = BinaryPrimitives.ReadUInt32LittleEndian(bytes[4..]);
        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        if (version != 2)
        {
            throw new ToolFailure($"{label}: a .glb of version {version}; version 2 is read");
        }

        // The comparison is made in 64 bits, so a claim above int.MaxValue is caught here and the
        // cast below cannot overflow. The lower bound ensures that the loop runs at least once. A
        // file longer than its claim passes, and the surplus is left out of the body.
        if (declared > bytes.Length || declared < 20)
        {
            throw new ToolFailure($"{label}: the .glb header claims {declared} bytes, the file has {bytes.Length}");
        }

        var body = bytes[..(int)declared];
        int at = 12;
        ReadOnlySpan<byte> json = default;
        // Each turn moves on by at least the eight header bytes, so zero-length chunks cannot
        // stall the loop. Example: in a body of 100 bytes whose JSON is 60 long, the position goes
        // 12, 20, 80; the next header takes it to 88, and that chunk may claim at most 12.
        for (int chunk = 0; at < body.Length; chunk++)
        {
            if (body.Length - at < 8)
            {
                throw new ToolFailure($"{label}: chunk {chunk} of the .glb is cut off in its header");
            }

            uint length = BinaryPrimitives.ReadUInt32LittleEndian(body[at..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(body[(at + 4)..]);
            string name = type switch { JsonChunk => "the JSON chunk", BinaryChunk => "the binary chunk", _ => "chunk " + chunk };
            at += 8;
            // The remainder is never negative, since at least eight bytes were left before the
            // step over the header. Comparing unsigned refuses huge lengths before they are cast
            // to int for the slice and the step.
            if (length > (uint)(body.Length - at))
            {
                throw new ToolFailure($"{label}: {name} claims {length} bytes, but only {body.Length - at} follow in the file");
            }

            // Only the first chunk can supply the JSON; a later one of the same type is merely
            // measured. The loop goes on after finding it so that the remaining lengths are
            // checked too.
            if (chunk == 0)
            {
                if (type != JsonChunk)
                {
                    throw new ToolFailure($"{label}: the .glb's first chunk is not its JSON");
                }

                json = body.Slice(at, (int)length);
            }

            at += (int)length;
        }

        return json;
    }

    /// <summary>Every string and member name must be UTF-8; the first that is not is named by its place in the document.</summary>
    private static void CheckText(ReadOnlySpan<byte> json, string label)
    {
        // Valid text leaves at once, with its grammar left to the parser. The token walk below
        // runs only to find the place to name, and cannot end in success.
        if (Utf8.IsValid(json))
        {
            return;
        }

        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxJsonDepth });
        var path = new JsonPath();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        if (!Utf8.IsValid(reader.ValueSpan))
                        {
                            throw new ToolFailure($"{label}: a member name in {path.Text} is not valid UTF-8");
                        }

                        path.Name(MemberName(ref reader));
                        break;
                    // The opening bracket is itself a value, so it is counted in the enclosing
                    // list before its own level is pushed. The other way round, the new level
                    // would be counted instead and the item numbers would be wrong.
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        path.Value();
                        path.Push(reader.TokenType == JsonTokenType.StartArray);
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        path.Pop();
                        break;
                    case JsonTokenType.String:
                        // Counted before the bytes are tested, so that the message names this item
                        // and not the one before it.
                        path.Value();
                        if (!Utf8.IsValid(reader.ValueSpan))
                        {
                            throw new ToolFailure($"{label}: {path.Text} is not valid UTF-8");
                        }

                        break;
                    default:
                        path.Value();
                        break;
                }
            }
        }
        catch (JsonException ex)
        {
            throw new ToolFailure($"{label}: not glTF JSON at {path.Text}: {ex.Message}", ex);
        }

        // The text as a whole has already failed, so a walk that finds no bad token must still end
        // in a failure.
        throw new ToolFailure($"{label}: the JSON is not valid UTF-8");
    }

    /// <summary>A member name as it reads; an escaped half of a surrogate pair is no text, and is named by its escapes.</summary>
    private static string MemberName(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return Encoding.UTF8.GetString(reader.ValueSpan);
        }
    }

    /// <summary>
    /// First records who is whose parent, which settles indices and double parents, then walks down
    /// from the roots to measure depth and expose cycles, and last holds the scenes' lists against
    /// the parents found. The later steps rely on valid child indices and at most one parent per
    /// node.
    /// </summary>
    private static void CheckNodes(JsonElement[] nodes, JsonElement root, string label)
    {
        int count = nodes.Length;
        // The index of each node's parent, or -1 for none. Zero is a real node, so the default
        // fill would not do.
        var parent = new int[count];
        Array.Fill(parent, -1);
        var children = new int[count][];
        for (int i = 0; i < count; i++)
        {
            var node = nodes[i];
            if (node.ValueKind != JsonValueKind.Object)
            {
                throw new ToolFailure($"{label}: node {i} is not an object");
            }

            var list = Items(node, "children", label, "node " + i);
            children[i] = new int[list.Length];
            for (int k = 0; k < list.Length; k++)
            {
                int child = Index(list[k], count, $"{label}: {NodeName(nodes, i)} lists child {list[k]}, which is not a node of the {count}");
                if (child == i)
                {
                    throw new ToolFailure($"{label}: {NodeName(nodes, i)} lists itself among its children");
                }

                // This also refuses a child listed twice by the same node, as the first listing
                // has already set its parent. The walk below depends on it: with one parent each,
                // a node is pushed at most once.
                if (parent[child] >= 0)
                {
                    throw new ToolFailure($"{label}: {NodeName(nodes, child)} is a child of both {NodeName(nodes, parent[child])} and {NodeName(nodes, i)}; a node has one parent");
                }

                parent[child] = i;
                children[i][k] = child;
            }

            CheckPose(node, NodeName(nodes, i), label);
        }

        // From every root down, one level at a time; what no root reaches hangs in a cycle.
        var depth = new int[count];
        var pending = new Stack<int>();
        for (int i = 0; i < count; i++)
        {
            if (parent[i] < 0)
            {
                // Levels count from 1, which leaves 0 to mean not reached. A root is level 1, so a
                // chain of 128 nodes passes and the 129th is refused.
                depth[i] = 1;
                pending.Push(i);
            }
        }

        int reached = 0;
        while (pending.TryPop(out int n))
        {
            reached++;
            // The order in which the stack gives up nodes does not matter, because a child's depth
            // is set from its only parent, and that parent's depth was set before it was pushed.
            foreach (int child in children[n])
            {
                depth[child] = depth[n] + 1;
                if (depth[child] > MaxNodeDepth)
                {
                    throw new ToolFailure($"{label}: {NodeName(nodes, child)} lies more than {MaxNodeDepth} nodes deep below its root; trees of at most {MaxNodeDepth} levels are read");
                }

                pending.Push(child);
            }
        }

        if (reached < count)
        {
            // Starts at an unreached node, which may only hang from the cycle, and climbs until a
            // node repeats; that one lies on the cycle. Example: node 1 has child 2, and node 2
            // has children 1 and 0. The climb goes 0, 2, 1, 2 and names node 2. The parent is
            // never -1 on the way, for a node below a root would have been reached.
            int start = Array.FindIndex(depth, d => d == 0);
            var seen = new HashSet<int>();
            int inCycle = start;
            while (seen.Add(inCycle))
            {
                inCycle = parent[inCycle];
            }

            throw new ToolFailure($"{label}: {NodeName(nodes, inCycle)} is among its own descendants: its children lead back to it");
        }

        // A scene may list only nodes without a parent. A parentless node that no scene lists is
        // not refused.
        foreach (var (scene, s) in Items(root, "scenes", label).Select((scene, s) => (scene, s)))
        {
            foreach (var rootNode in Items(scene, "nodes", label, "scene " + s))
            {
                int n = Index(rootNode, count, $"{label}: scene {s} lists node {rootNode}, which is not a node of the {count}");
                if (parent[n] >= 0)
                {
                    throw new ToolFailure($"{label}: scene {s} lists {NodeName(nodes, n)} as a root, but it is a child of {NodeName(nodes, parent[n])}");
                }
            }
        }
    }

    /// <summary>A node's pose must be finite; a matrix must be one of translation, rotation and scale (no shear, no projection).</summary>
    private static void CheckPose(JsonElement node, string name, string label)
    {
        // Absent members are skipped. Those present are fully checked here, so the later steps can
        // call GetSingle without testing again. The test for finiteness is needed because
        // TryGetSingle reports success with infinity for a number such as 1e40.
        foreach (var (member, length) in new[] { ("translation", 3), ("rotation", 4), ("scale", 3), ("matrix", 16) })
        {
            if (!node.TryGetProperty(member, out var value))
            {
                continue;
            }

            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != length
                || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)))
            {
                throw new ToolFailure($"{label}: {name} has a \"{member}\" that is not {length} finite numbers");
            }
        }

        if (node.TryGetProperty("rotation", out var rotation))
        {
            float lengthSquared = rotation.EnumerateArray().Sum(v => v.GetSingle() * v.GetSingle());
            // The tolerance applies to the squared length, so lengths from about 0.990 to 1.010
            // pass. A quaternion of four zeros is refused.
            if (MathF.Abs(lengthSquared - 1f) > 0.02f)
            {
                throw new ToolFailure($"{label}: {name} has a \"rotation\" of length {MathF.Sqrt(lengthSquared):0.###}; a rotation is a unit quaternion");
            }
        }

        if (node.TryGetProperty("matrix", out var matrix))
        {
            var m = matrix.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            if (!IsTranslationRotationScale(m))
            {
                throw new ToolFailure($"{label}: {name} has a matrix that is not a translation, rotation and scale (it shears or projects)");
            }
        }
    }

    /// <summary>Column-major as glTF stores it: the bottom row is (0, 0, 0, 1) and the three axis columns are at right angles.</summary>
    internal static bool IsTranslationRotationScale(ReadOnlySpan<float> m)
    {
        const float Tolerance = 1e-3f;
        if (MathF.Abs(m[3]) > Tolerance || MathF.Abs(m[7]) > Tolerance || MathF.Abs(m[11]) > Tolerance || MathF.Abs(m[15] - 1f) > Tolerance)
        {
            return false;
        }

        for (int a = 0; a < 3; a++)
        {
            for (int b = a + 1; b < 3; b++)
            {
                // The dot product is compared with the product of the two lengths, so scale does
                // not affect the verdict: the cosine of the angle may be at most 0.001. Columns
                // (1, 0, 0) and (0.1, 1, 0) give 0.1 against about 0.001 and fail. A column of
                // zeros gives 0 against 0 and passes.
                float dot = (m[a * 4] * m[b * 4]) + (m[(a * 4) + 1] * m[(b * 4) + 1]) + (m[(a * 4) + 2] * m[(b * 4) + 2]);
                if (MathF.Abs(dot) > Tolerance * Length(m, a) * Length(m, b))
                {
                    return false;
                }
            }
        }

        return true;

        static float Length(ReadOnlySpan<float> m, int column) =>
            MathF.Sqrt((m[column * 4] * m[column * 4]) + (m[(column * 4) + 1] * m[(column * 4) + 1]) + (m[(column * 4) + 2] * m[(column * 4) + 2]));
    }

    /// <summary>
    /// Follows each channel to its sampler, and from there to the accessors for key times and
    /// values, proving each index before using it. Only the accessors' declared types are compared;
    /// the key data itself is not read.
    /// </summary>
    private static void CheckAnimations(JsonElement root, JsonElement[] nodes, string label)
    {
        var accessors = Items(root, "accessors", label);
        var animations = Items(root, "animations", label);
        for (int a = 0; a < animations.Length; a++)
        {
            string animation = animations[a].ValueKind == JsonValueKind.Object && animations[a].TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                ? "animation '" + n.GetString() + "'"
                : "animation " + a;
            var samplers = Items(animations[a], "samplers", label, animation);
            var channels = Items(animations[a], "channels", label, animation);
            for (int c = 0; c < channels.Length; c++)
            {
                string where = $"{label}: {animation} channel {c}";
                var channel = channels[c];
                if (channel.ValueKind != JsonValueKind.Object || !channel.TryGetProperty("sampler", out var samplerIndex)
                    || !channel.TryGetProperty("target", out var target) || target.ValueKind != JsonValueKind.Object)
                {
                    throw new ToolFailure(where + " has no sampler or no target");
                }

                var sampler = samplers[Index(samplerIndex, samplers.Length, $"{where} names sampler {samplerIndex}, which is not one of the animation's {samplers.Length}")];
                // A missing path becomes "?", which matches no case of the switch below and is
                // refused there.
                string property = target.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "?";
                // The target node is optional, and a channel without one still has its sampler
                // checked. When there is one, the place named in later messages gains the property
                // and the node.
                if (target.TryGetProperty("node", out var targetNode))
                {
                    int node = Index(targetNode, nodes.Length, $"{where} animates node {targetNode}, which is not a node of the {nodes.Length}");
                    where += $" ({property} of {NodeName(nodes, node, quoted: true)})";
                }

                if (sampler.ValueKind != JsonValueKind.Object || !sampler.TryGetProperty("input", out var input) || !sampler.TryGetProperty("output", out var output))
                {
                    throw new ToolFailure(where + ": its sampler has no input or no output");
                }

                int inputIndex = Index(input, accessors.Length, $"{where}: its input {input} is not an accessor of the {accessors.Length}");
                int outputIndex = Index(output, accessors.Length, $"{where}: its output {output} is not an accessor of the {accessors.Length}");
                var (inputType, inputComponent, _) = AccessorType(accessors[inputIndex]);
                if (inputType != "SCALAR" || inputComponent != 5126)
                {
                    throw new ToolFailure($"{where}: its input, accessor {inputIndex}, is {inputType} of {ComponentName(inputComponent)}; key times are SCALAR of FLOAT");
                }

                var (type, component, normalized) = AccessorType(accessors[outputIndex]);
                // Rotations may also be stored as 8- or 16-bit integers, but only if marked
                // normalized. For weights the component type is left open. An unknown property
                // throws here instead of counting as a misfit.
                bool fits = property switch
                {
                    "translation" or "scale" => type == "VEC3" && component == 5126,
                    "rotation" => type == "VEC4" && (component == 5126 || (normalized && component is 5120 or 5121 or 5122 or 5123)),
                    "weights" => type == "SCALAR",
                    _ => throw new ToolFailure($"{where}: \"{property}\" is not a property an animation can target"),
                };
                if (!fits)
                {
                    string needs = property == "rotation" ? "VEC4 of FLOAT (or of normalized integers)" : property == "weights" ? "SCALAR" : "VEC3 of FLOAT";
                    throw new ToolFailure($"{where}: its output, accessor {outputIndex}, is {type} of {ComponentName(component)}; a {property} needs {needs}");
                }
            }
        }
    }

    /// <summary>Buffers and images live in the file, in data URIs, or in files beside it or below its folder: a model names no other path.</summary>
    private static void CheckUris(JsonElement root, string label)
    {
        // Images held in a .glb's buffers, and buffers held in the .glb itself, need no uri and
        // are passed over. The comparison with "data:" is case-sensitive, so "DATA:" falls through
        // and is refused for its colon.
        foreach (string list in new[] { "buffers", "images" })
        {
            var items = Items(root, list, label);
            for (int i = 0; i < items.Length; i++)
            {
                if (items[i].ValueKind != JsonValueKind.Object || !items[i].TryGetProperty("uri", out var uri) || uri.ValueKind != JsonValueKind.String)
                {
                    continue;
                }

                string text = uri.GetString()!;
                if (text.StartsWith("data:", StringComparison.Ordinal))
                {
                    continue;
                }

                // Escapes and backslashes are resolved before the tests so that they cannot hide a
                // separator: "tex%2F..%2Fa.png" becomes "tex/../a.png" and is refused for its ".."
                // segment, though it would stay in the folder. The colon test covers both URLs and
                // drive letters, and the leading slash also covers network paths.
                string decoded = Uri.UnescapeDataString(text).Replace('\\', '/');
                if (decoded.Length == 0 || decoded.Contains(':', StringComparison.Ordinal) || decoded.StartsWith('/') || decoded.Split('/').Contains(".."))
                {
                    throw new ToolFailure($"{label}: {list}[{i}] refers to \"{text}\"; a model's files lie beside it or in folders below it");
                }
            }
        }
    }

    /// <summary>
    /// Never throws for missing or mistyped members, but puts in "?" and 0. The type "?" fits no
    /// target, and 0 is no component code the checks accept, so the caller's own message reports
    /// the misfit.
    /// </summary>
    private static (string Type, int Component, bool Normalized) AccessorType(JsonElement accessor)
    {
        if (accessor.ValueKind != JsonValueKind.Object)
        {
            return ("?", 0, false);
        }

        string type = accessor.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "?";
        int component = accessor.TryGetProperty("componentType", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int v) ? v : 0;
        bool normalized = accessor.TryGetProperty("normalized", out var n) && n.ValueKind == JsonValueKind.True;
        return (type, component, normalized);
    }

    private static string ComponentName(int component) => component switch
    {
        5120 => "BYTE",
        5121 => "UNSIGNED_BYTE",
        5122 => "SHORT",
        5123 => "UNSIGNED_SHORT",
        5125 => "UNSIGNED_INT",
        5126 => "FLOAT",
        _ => "component type " + component.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The items of an optional list member; a member that is there and not a list is refused.</summary>
    private static JsonElement[] Items(JsonElement owner, string member, string label, string? where = null)
    {
        // An owner that is not an object counts as having no list, so callers that need an object
        // must test for it themselves.
        if (owner.ValueKind != JsonValueKind.Object || !owner.TryGetProperty(member, out var list))
        {
            return [];
        }

        return list.ValueKind == JsonValueKind.Array
            ? [.. list.EnumerateArray()]
            : throw new ToolFailure($"{label}: {(where is null ? string.Empty : where + ": ")}\"{member}\" is not a list");
    }

    /// <summary>
    /// Turns a JSON number into an index from 0 to count - 1. Fractions such as 1.5 and numbers
    /// beyond int fail in TryGetInt32, and with a count of 0 nothing passes. The failure text is
    /// built by the caller on each call, even when the index is good.
    /// </summary>
    private static int Index(JsonElement value, int count, string failure) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i) && i >= 0 && i < count ? i : throw new ToolFailure(failure);

    /// <summary>
    /// Gives "node 3 'Hips'", or "node 3" when there is no name, or "node 'Hips'" when quoted. The
    /// kind is tested first because CheckNodes may name a child further down the list that it has
    /// not yet found to be an object.
    /// </summary>
    private static string NodeName(JsonElement[] nodes, int index, bool quoted = false)
    {
        string? name = nodes[index].ValueKind == JsonValueKind.Object && nodes[index].TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        return quoted && name is not null ? "node '" + name + "'" : "node " + index + (name is null ? string.Empty : " '" + name + "'");
    }

    /// <summary>Where a reader is in a JSON document, as a path such as nodes[1].extras.note.</summary>
    private sealed class JsonPath
    {
        /// <summary>
        /// Open containers from the outermost in. A list level keeps the index of its current item;
        /// an object level keeps the name of the member last read.
        /// </summary>
        private readonly List<(bool IsList, int Index, string Member)> _levels = [];

        public string Text
        {
            get
            {
                var text = new StringBuilder();
                foreach (var (isList, index, member) in _levels)
                {
                    if (isList)
                    {
                        text.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
                    }
                    else if (member.Length > 0)
                    {
                        // A dot goes before a member unless it opens the path, and an object whose
                        // first member has not been read adds nothing.
                        text.Append(text.Length == 0 ? string.Empty : ".").Append(member);
                    }
                }

                return text.Length == 0 ? "the document" : text.ToString();
            }
        }

        /// <summary>
        /// A list starts at -1 because Value counts up before an item is looked at, which makes the
        /// first item 0.
        /// </summary>
        public void Push(bool isList) => _levels.Add((isList, -1, string.Empty));

        public void Pop() => _levels.RemoveAt(_levels.Count - 1);

        /// <summary>
        /// Overwrites the innermost level, which must be an object's. That holds because a reader
        /// yields member names only inside an object, after its Push.
        /// </summary>
        public void Name(string member) => _levels[^1] = (false, 0, member);

        /// <summary>A value starts: in a list it is the next item.</summary>
        public void Value()
        {
            // Does nothing for the document's outermost value or for a member's value, whose place
            // is already given by its name.
            if (_levels.Count > 0 && _levels[^1].IsList)
            {
                _levels[^1] = (true, _levels[^1].Index + 1, string.Empty);
            }
        }
    }
}
