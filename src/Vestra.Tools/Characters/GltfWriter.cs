/*
 * Collects a model in memory as JSON arrays plus one growing byte buffer, and joins them into a
 * document when a write method is called. Adding a node, material, mesh or skin returns an index
 * that later calls take as a reference, so a thing must be added before it is referred to. Vertex,
 * index, key and matrix data passes through AddAccessor to AddView, which appends it to the
 * buffer; images go to AddView directly. Document copies the arrays into the final tree, so
 * writing leaves the collected state as it was.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vestra.Tools.Characters;

/// <summary>
/// Writes glTF 2.0 models as the public format describes them: nodes with translation, rotation and
/// scale (or a matrix), skinned triangle meshes, skins, materials with base-colour textures, and
/// animations with linear, step or cubic-spline samplers; as .gltf with its buffer embedded (a data
/// URI) or beside it (.bin), or as one .glb. The character generator and the tests build models with it.
/// </summary>
internal sealed class GltfWriter
{
    /// <summary>
    /// An element's position in its array is the index that other JSON refers to, so these arrays
    /// only grow at the end; removing or reordering elements would break references already stored.
    /// </summary>
    private readonly JsonArray _nodes = [];
    private readonly JsonArray _meshes = [];
    private readonly JsonArray _skins = [];
    private readonly JsonArray _accessors = [];
    private readonly JsonArray _bufferViews = [];
    private readonly JsonArray _animations = [];
    private readonly JsonArray _materials = [];
    private readonly JsonArray _textures = [];
    private readonly JsonArray _images = [];
    private readonly List<int> _sceneRoots = [];
    /// <summary>
    /// Holds the bytes of all buffer views with padding between them; the JSON refers to it as
    /// buffer 0.
    /// </summary>
    private readonly MemoryStream _buffer = new();

    /// <summary>Adds a node posed by translation, rotation and scale; null parent makes it a scene root.</summary>
    public int AddNode(string name, int? parent, Vector3 translation, Quaternion rotation, Vector3 scale)
    {
        // Values equal to glTF's defaults are left out, as a reader fills them in. The comparisons
        // are exact, so a value that is merely close to a default is still written.
        var node = new JsonObject { ["name"] = name };
        if (translation != Vector3.Zero)
        {
            node["translation"] = Array(translation.X, translation.Y, translation.Z);
        }

        if (rotation != Quaternion.Identity)
        {
            node["rotation"] = Array(rotation.X, rotation.Y, rotation.Z, rotation.W);
        }

        if (scale != Vector3.One)
        {
            node["scale"] = Array(scale.X, scale.Y, scale.Z);
        }

        return Add(node, parent);
    }

    /// <summary>Adds a node posed by a matrix (System.Numerics layout, written column-major as glTF stores it).</summary>
    public int AddNode(string name, int? parent, Matrix4x4 matrix)
    {
        // glTF does not let an animation target a node that has a matrix, so nodes meant for
        // AddAnimation need the other overload.
        var node = new JsonObject { ["name"] = name, ["matrix"] = MatrixArray(matrix) };
        return Add(node, parent);
    }

    /// <summary>Adds a material with a base-colour factor and, when given, a PNG as its base-colour texture.</summary>
    public int AddMaterial(string name, Vector4 baseColor, byte[]? png = null)
    {
        var pbr = new JsonObject { ["baseColorFactor"] = Array(baseColor.X, baseColor.Y, baseColor.Z, baseColor.W) };
        if (png is not null)
        {
            // The view has no target because it feeds an image, not a vertex or index buffer.
            // References run from material to texture to image to view, and a PNG given twice is
            // stored twice.
            int view = AddView(png, target: null);
            _images.Add(new JsonObject { ["bufferView"] = view, ["mimeType"] = "image/png" });
            _textures.Add(new JsonObject { ["source"] = _images.Count - 1 });
            pbr["baseColorTexture"] = new JsonObject { ["index"] = _textures.Count - 1 };
        }

        _materials.Add(new JsonObject { ["name"] = name, ["pbrMetallicRoughness"] = pbr });
        return _materials.Count - 1;
    }

    /// <summary>Adds a mesh of one skinned primitive (joints index the skin's joint list); mode 4 is triangles.</summary>
    public int AddSkinnedMesh(
        string name,
        Vector3[] positions,
        Vector3[]? normals,
        Vector2[]? uv,
        ushort[] joints,
        Vector4[] weights,
        int[] indices,
        int? material,
        int mode = 4,
        (ushort[] Joints, Vector4[] Weights)? secondInfluences = null)
    {
        // glTF wants the same count for all attributes of a primitive, so positions, normals, uv
        // and weights need one entry per vertex and the flat joints array four. Positions carry
        // bounds because glTF requires them there.
        var attributes = new JsonObject { ["POSITION"] = AddFloats(positions, "VEC3", withBounds: true) };
        if (normals is not null)
        {
            attributes["NORMAL"] = AddFloats(normals, "VEC3");
        }

        if (uv is not null)
        {
            attributes["TEXCOORD_0"] = AddFloats(uv, "VEC2");
        }

        attributes["JOINTS_0"] = AddAccessor(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray(), 5123, joints.Length / 4, "VEC4", 34962);
        attributes["WEIGHTS_0"] = AddFloats(weights, "VEC4");
        // A second set raises the limit from four to eight influences per vertex; the weights of
        // both sets together should sum to one.
        if (secondInfluences is { } second)
        {
            attributes["JOINTS_1"] = AddAccessor(MemoryMarshal.AsBytes(second.Joints.AsSpan()).ToArray(), 5123, second.Joints.Length / 4, "VEC4", 34962);
            attributes["WEIGHTS_1"] = AddFloats(second.Weights, "VEC4");
        }

        var primitive = new JsonObject
        {
            ["attributes"] = attributes,
            ["indices"] = AddAccessor(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 5125, indices.Length, "SCALAR", 34963),
            ["mode"] = mode,
        };
        if (material is { } m)
        {
            primitive["material"] = m;
        }

        _meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray(primitive) });
        return _meshes.Count - 1;
    }

    /// <summary>Adds a mesh of one unskinned triangle primitive.</summary>
    public int AddRigidMesh(string name, Vector3[] positions, Vector3[] normals, int[] indices, int? material)
    {
        // The mode is left out, which glTF reads as triangles.
        var primitive = new JsonObject
        {
            ["attributes"] = new JsonObject { ["POSITION"] = AddFloats(positions, "VEC3", withBounds: true), ["NORMAL"] = AddFloats(normals, "VEC3") },
            ["indices"] = AddAccessor(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 5125, indices.Length, "SCALAR", 34963),
        };
        if (material is { } m)
        {
            primitive["material"] = m;
        }

        _meshes.Add(new JsonObject { ["name"] = name, ["primitives"] = new JsonArray(primitive) });
        return _meshes.Count - 1;
    }

    /// <summary>Sets a node's extras, where authoring tools keep values of their own.</summary>
    public void SetExtras(int node, JsonObject extras) => _nodes[node]!["extras"] = extras;

    /// <summary>Adds a skin over <paramref name="joints"/> (node indices, in any order) with their inverse bind matrices.</summary>
    public int AddSkin(int[] joints, Matrix4x4[] inverseBindMatrices, int? skeleton = null)
    {
        // Matrix i belongs to joint i, so both arrays need the same length and order.
        var data = new float[inverseBindMatrices.Length * 16];
        for (int i = 0; i < inverseBindMatrices.Length; i++)
        {
            // Copies the sixteen floats as they lie in memory, row by row. Numerics multiplies row
            // vectors and glTF column vectors, so these rows are already the columns glTF expects
            // and no transpose is needed.
            MemoryMarshal.Cast<Matrix4x4, float>(inverseBindMatrices.AsSpan(i, 1)).CopyTo(data.AsSpan(i * 16));
        }

        var skin = new JsonObject
        {
            ["joints"] = new JsonArray([.. joints.Select(j => (JsonNode)j)]),
            ["inverseBindMatrices"] = AddAccessor(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 5126, inverseBindMatrices.Length, "MAT4", null),
        };
        if (skeleton is { } root)
        {
            skin["skeleton"] = root;
        }

        _skins.Add(skin);
        return _skins.Count - 1;
    }

    /// <summary>Gives a node a mesh and (optionally) a skin.</summary>
    public void SetMesh(int node, int mesh, int? skin)
    {
        // Calling this again replaces the mesh, but a null skin leaves an earlier skin in place.
        _nodes[node]!["mesh"] = mesh;
        if (skin is { } s)
        {
            _nodes[node]!["skin"] = s;
        }
    }

    /// <summary>One animation channel: a node's "translation", "rotation" or "scale" over key times.</summary>
    public sealed record Channel(int Node, string Path, string Interpolation, float[] Times, float[] Values);

    /// <summary>
    /// Gives each channel a sampler of its own. Times and values are stored as passed in, and glTF
    /// needs the times in ascending order.
    /// </summary>
    public void AddAnimation(string name, IEnumerable<Channel> channels)
    {
        var samplers = new JsonArray();
        var targets = new JsonArray();
        foreach (var channel in channels)
        {
            // A rotation is a quaternion of four floats; any other path is taken as a three-float
            // vector.
            string type = channel.Path == "rotation" ? "VEC4" : "VEC3";
            int components = type == "VEC4" ? 4 : 3;
            int input = AddFloats(channel.Times, "SCALAR", withBounds: true);
            // The count covers output elements, not keys. A cubic-spline channel stores three
            // elements per key, so 7 rotation keys hold 84 floats and give a count of 21.
            int output = AddAccessor(MemoryMarshal.AsBytes(channel.Values.AsSpan()).ToArray(), 5126, channel.Values.Length / components, type, null);
            samplers.Add(new JsonObject { ["input"] = input, ["output"] = output, ["interpolation"] = channel.Interpolation });
            targets.Add(new JsonObject
            {
                ["sampler"] = samplers.Count - 1,
                ["target"] = new JsonObject { ["node"] = channel.Node, ["path"] = channel.Path },
            });
        }

        _animations.Add(new JsonObject { ["name"] = name, ["samplers"] = samplers, ["channels"] = targets });
    }

    /// <summary>Writes a .gltf: the buffer embedded as a data URI, or as a .bin beside it.</summary>
    public void WriteGltf(string path, bool embedBuffer)
    {
        string uri;
        if (embedBuffer)
        {
            uri = "data:application/octet-stream;base64," + Convert.ToBase64String(_buffer.ToArray());
        }
        else
        {
            // Only the file name goes into the JSON, so the .bin must stay in the folder of the
            // .gltf. The full path is resolved first so that a bare file name still yields a
            // folder to write to.
            uri = Path.GetFileNameWithoutExtension(path) + ".bin";
            File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, uri), _buffer.ToArray());
        }

        File.WriteAllText(path, Document(uri).ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
    }

    /// <summary>Writes a .glb: the JSON chunk and the binary chunk in one file.</summary>
    public void WriteGlb(string path)
    {
        // The null URI leaves the buffer without one, which in a .glb points to the binary chunk.
        var json = Encoding.UTF8.GetBytes(Document(null).ToJsonString());
        // Rounds up to a multiple of four, as glb chunks must be: 1001 becomes 1004, and 1004
        // stays.
        int jsonPadded = (json.Length + 3) & ~3;
        var bin = _buffer.ToArray();
        int binPadded = (bin.Length + 3) & ~3;
        using var file = File.Create(path);
        using var writer = new BinaryWriter(file);
        writer.Write(0x46546C67u);
        writer.Write(2u);
        // The total is 12 bytes of header plus 8 bytes before each chunk: padded chunks of 1004
        // and 12 bytes give 1044. The buffer's byteLength in the JSON stays unpadded.
        writer.Write((uint)(12 + 8 + jsonPadded + 8 + binPadded));
        writer.Write((uint)jsonPadded);
        writer.Write(0x4E4F534Au);
        writer.Write(json);
        // Spaces are legal after JSON text, so this padding does not disturb a parser.
        for (int i = json.Length; i < jsonPadded; i++)
        {
            writer.Write((byte)' ');
        }

        writer.Write((uint)binPadded);
        writer.Write(0x004E4942u);
        writer.Write(bin);
        for (int i = bin.Length; i < binPadded; i++)
        {
            writer.Write((byte)0);
        }
    }

    /// <summary>
    /// The arrays are cloned because a JsonNode can have only one parent; placing them directly
    /// would make a second write throw.
    /// </summary>
    private JsonObject Document(string? bufferUri)
    {
        var buffer = new JsonObject { ["byteLength"] = _buffer.Length };
        if (bufferUri is not null)
        {
            buffer["uri"] = bufferUri;
        }

        var doc = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "vestra-tools" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray([.. _sceneRoots.Select(r => (JsonNode)r)]) }),
            ["nodes"] = _nodes.DeepClone(),
            ["buffers"] = new JsonArray(buffer),
            ["bufferViews"] = _bufferViews.DeepClone(),
            ["accessors"] = _accessors.DeepClone(),
        };
        AddIfAny(doc, "meshes", _meshes);
        AddIfAny(doc, "skins", _skins);
        AddIfAny(doc, "animations", _animations);
        AddIfAny(doc, "materials", _materials);
        AddIfAny(doc, "textures", _textures);
        AddIfAny(doc, "images", _images);
        return doc;
    }

    /// <summary>
    /// glTF forbids empty arrays, so an optional list appears only when it holds something.
    /// </summary>
    private static void AddIfAny(JsonObject doc, string name, JsonArray items)
    {
        if (items.Count > 0)
        {
            doc[name] = items.DeepClone();
        }
    }

    /// <summary>
    /// Links the new node to its parent or to the scene. The parent must be in the list already,
    /// since it is looked up by index at once.
    /// </summary>
    private int Add(JsonObject node, int? parent)
    {
        _nodes.Add(node);
        int index = _nodes.Count - 1;
        if (parent is { } p)
        {
            var parentNode = _nodes[p]!.AsObject();
            if (parentNode["children"] is not JsonArray children)
            {
                children = [];
                parentNode["children"] = children;
            }

            children.Add(index);
        }
        else
        {
            _sceneRoots.Add(index);
        }

        return index;
    }

    /// <summary>
    /// Reinterprets the values as plain floats, so T must consist of floats only, such as Vector3
    /// or float itself. Scalars here are key times rather than vertex data and get no buffer
    /// target.
    /// </summary>
    private int AddFloats<T>(T[] values, string type, bool withBounds = false)
        where T : unmanaged
    {
        var floats = MemoryMarshal.Cast<T, float>(values.AsSpan());
        // Floats per element, 3 for Vector3; the Max keeps an empty array from dividing by zero.
        int components = floats.Length / Math.Max(values.Length, 1);
        int accessor = AddAccessor(MemoryMarshal.AsBytes(floats).ToArray(), 5126, values.Length, type, type == "SCALAR" ? null : 34962);
        // Bounds are taken per component: (0, 1, 2) and (3, -1, 5) give min [0, -1, 2] and max [3,
        // 1, 5]. An empty array is skipped, or the starting extremes would be written as its
        // bounds.
        if (withBounds && values.Length > 0)
        {
            var min = new JsonArray();
            var max = new JsonArray();
            for (int c = 0; c < components; c++)
            {
                float lo = float.MaxValue, hi = float.MinValue;
                for (int i = c; i < floats.Length; i += components)
                {
                    lo = MathF.Min(lo, floats[i]);
                    hi = MathF.Max(hi, floats[i]);
                }

                min.Add(lo);
                max.Add(hi);
            }

            _accessors[accessor]!["min"] = min;
            _accessors[accessor]!["max"] = max;
        }

        return accessor;
    }

    /// <summary>
    /// Each accessor has a view to itself and starts at its first byte, so it needs no offset. The
    /// count is in elements, not bytes, and the caller must keep it in line with the data.
    /// </summary>
    private int AddAccessor(byte[] data, int componentType, int count, string type, int? target)
    {
        int view = AddView(data, target);
        _accessors.Add(new JsonObject { ["bufferView"] = view, ["componentType"] = componentType, ["count"] = count, ["type"] = type });
        return _accessors.Count - 1;
    }

    private int AddView(byte[] data, int? target)
    {
        // Float and 32-bit data must start at a multiple of four, and a PNG can end anywhere. With
        // 10 bytes in the buffer, two zeros are added and the view starts at 12; the padding
        // belongs to no view.
        while (_buffer.Length % 4 != 0)
        {
            _buffer.WriteByte(0);
        }

        var view = new JsonObject { ["buffer"] = 0, ["byteOffset"] = _buffer.Length, ["byteLength"] = data.Length };
        if (target is { } t)
        {
            view["target"] = t;
        }

        _buffer.Write(data);
        _bufferViews.Add(view);
        return _bufferViews.Count - 1;
    }

    private static JsonArray Array(params float[] values) => new([.. values.Select(v => (JsonNode)v)]);

    /// <summary>
    /// Listing the rows in order puts the translation M41, M42, M43 at elements 12 to 14, where
    /// glTF keeps it.
    /// </summary>
    private static JsonArray MatrixArray(Matrix4x4 m) => Array(
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
}
