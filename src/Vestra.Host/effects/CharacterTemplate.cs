/*
 * Turns the JSON of a baked character into a checked, reusable template and builds scene objects
 * from it. A registered decoder hands the bytes to FromJson, which refuses a bad description
 * before a template exists, so that the building code can walk lists and names without null
 * checks. Instantiate then loads the animation assets, makes the root and lets Build hang the
 * skinned parts, a light, the animation and the attachments below it. The first copy fills caches
 * of assets, materials and decoded bone matrices, which later copies reuse until OnDestroy
 * releases them.
 */
using System.Numerics;
using System.Text.Json;
using Vestra.Engine.Bundles;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// The model template the animation baker writes (a template asset of type "GpuCharacter", JSON; see
/// docs/gpu-animation.md): the model's name, its GpuAnimationData and baked texture, its skinned parts
/// (mesh, colour, optional texture) and rigid attachments hung below bones (swing chains among them).
/// <see cref="Instantiate"/> builds a copy from the assets of the bundle it came with, on the main thread.
/// The materials are made once per template and shared by its copies.
/// </summary>
public sealed class CharacterTemplate : Asset
{
    /// <summary>
    /// The decoder is registered under this name, so it must equal the type name stored with the
    /// template asset in the bundle.
    /// </summary>
    public const string TypeName = "GpuCharacter";

    private readonly Description _description;
    /// <summary>
    /// Keyed by "part:" or "node:" plus the name, so a part and a node both called "arm" keep
    /// separate materials. Two parts with the same name share one: the first built decides the
    /// colour and texture.
    /// </summary>
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by asset name alone; the bundle passed to a later Instantiate is asked only for what
    /// is not held yet.
    /// </summary>
    private readonly Dictionary<string, Asset> _assets = new(StringComparer.Ordinal);
    private Texture2D? _boneMatrices;
    /// <summary>
    /// Tells a decode that gave null from one not yet attempted, since _boneMatrices is null in
    /// both cases.
    /// </summary>
    private bool _boneMatricesTried;

    /// <summary>
    /// Private, so that a template comes only from FromJson, after its checks.
    /// </summary>
    private CharacterTemplate(string name, Description description)
        : base(name, AssetKind.ObjectTemplate)
    {
        _description = description;
    }

    public string ModelName => _description.Name;

    /// <summary>
    /// Must run before a bundle is asked for a character template; CharacterAssets.RegisterDecoders
    /// calls it.
    /// </summary>
    internal static void RegisterDecoder() =>
        AssetDecoders.Register(AssetKind.ObjectTemplate, TypeName, payload => FromJson(payload.Name, payload.Bytes));

    /// <summary>Reads the template; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static CharacterTemplate FromJson(string name, byte[] json)
    {
        Description? description;
        try
        {
            // A property the JSON leaves out keeps its initialiser; the JSON text "null" gives a
            // null description, caught by the next check.
            description = JsonSerializer.Deserialize<Description>(json, s_json);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("the character template is not valid JSON: " + ex.Message, ex);
        }

        // A missing format reads as an empty string and a missing version as 0, so both are
        // refused here too.
        if (description is null || description.Format != "vestra-character" || description.Version != 1)
        {
            throw new InvalidDataException("not a character template of format vestra-character, version 1");
        }

        if (string.IsNullOrEmpty(description.Name) || string.IsNullOrEmpty(description.Animation) || string.IsNullOrEmpty(description.AnimationTexture))
        {
            throw new InvalidDataException("the character template names no model, animation or animation texture");
        }

        CheckLists(description);
        return new CharacterTemplate(name, description);
    }

    /// <summary>
    /// JSON may hold null where a list or an item belongs, or leave out a part's mesh; such a template is
    /// refused here, as it is read, rather than when it is instantiated. Node trees are walked in a loop.
    /// </summary>
    private static void CheckLists(Description description)
    {
        if (description.Parts is null || description.Attachments is null)
        {
            throw new InvalidDataException($"the character template '{description.Name}' has no list of {(description.Parts is null ? "parts" : "attachments")} (null)");
        }

        for (int i = 0; i < description.Parts.Count; i++)
        {
            // A part that leaves out its name passes as "part", while one that leaves out its mesh
            // has an empty string and fails on the length.
            if (description.Parts[i] is not { Name: not null, Mesh: { Length: > 0 } })
            {
                throw new InvalidDataException($"part {i} of the character template '{description.Name}' is null, or has no name or no mesh");
            }
        }

        // Each entry carries a text saying where the node sits, as the node itself may be null and
        // have no name to report. The last one pushed is checked first, so with several bad nodes
        // the reported one need not be the first in the JSON.
        var pending = new Stack<(NodeDescription? Node, string Where)>();
        for (int i = 0; i < description.Attachments.Count; i++)
        {
            if (description.Attachments[i] is not { Bone: { Length: > 0 } } attachment)
            {
                throw new InvalidDataException($"attachment {i} of the character template '{description.Name}' is null or names no bone");
            }

            pending.Push((attachment.Node, $"the node of attachment {i}"));
        }

        while (pending.TryPop(out var item))
        {
            string where = item.Where + " of the character template '" + description.Name + "'";
            if (item.Node is not { Name: not null, Children: not null } node)
            {
                throw new InvalidDataException(where + " is null, or has no name or a null list of children");
            }

            // Tests the squared length: (0, 0, 0, 0) gives 0 and is refused, (0, 0, 0, 0.01) gives
            // 0.0001 and passes. Written as a negated "greater than" so that NaN, which compares
            // false, is refused as well. Null or a list of another length skips the test, as
            // BuildNode reads it as no rotation.
            if (node.Rotation is [var x, var y, var z, var w] && !((x * x) + (y * y) + (z * z) + (w * w) > 1e-6f))
            {
                throw new InvalidDataException($"{where} ('{node.Name}') has the rotation ({x}, {y}, {z}, {w}), which is no rotation");
            }

            for (int c = 0; c < node.Children.Count; c++)
            {
                pending.Push((node.Children[c], $"child {c} of node '{node.Name}'"));
            }
        }
    }

    /// <summary>Builds a copy of the model from <paramref name="bundle"/>'s assets, under <paramref name="parent"/> when given.</summary>
    public SceneObject Instantiate(AssetBundle bundle, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ThrowIfDestroyed();
        // Both animation assets are loaded before the root exists, so a missing one throws with
        // nothing in the scene to remove.
        var data = Load<GpuAnimationData>(bundle, _description.Animation);
        var animationTexture = Load<TextureAsset>(bundle, _description.AnimationTexture).Texture;
        // The texels hold baked animation data, not a picture: filtering would blend neighbouring
        // values, and wrapping would read from the opposite edge.
        animationTexture.FilterMode = TextureFilterMode.Point;
        animationTexture.WrapMode = TextureWrapMode.Clamp;

        var root = new SceneObject(_description.Name);
        if (parent is not null)
        {
            root.SetParent(parent, keepWorldPose: false);
        }

        // Only the scene objects are undone on failure; assets and materials cached so far stay
        // for the next attempt.
        try
        {
            Build(bundle, root, data, animationTexture);
        }
        catch
        {
            // A damaged template or bundle leaves no half-built character behind in the scene.
            root.DestroyImmediate();
            throw;
        }

        return root;
    }

    private void Build(AssetBundle bundle, SceneObject root, GpuAnimationData data, Texture2D animationTexture)
    {
        foreach (var part in _description.Parts)
        {
            var node = new SceneObject(part.Name);
            node.SetParent(root, keepWorldPose: false);
            node.AddComponent<MeshFilter>().SharedMesh = Load<MeshAsset>(bundle, part.Mesh).Mesh;
            node.AddComponent<MeshRenderer>().SharedMaterial = SkinnedMaterial(bundle, part, animationTexture, data);
        }

        // Each copy brings its own light, which turns with the root and goes when the root is
        // destroyed.
        var light = new SceneObject("KeyLight");
        light.SetParent(root, keepWorldPose: false);
        light.LocalEulerAngles = new Vector3(50f, 30f, 0f);
        light.AddComponent(new Light { Intensity = 0.9f });

        root.AddComponent(new CharacterSource { Template = this });
        // The data is set before the component is added, and the component is added before the
        // attachments, because the loop below looks up bones in its boneMap.
        var animation = (GpuAnimation)root.AddComponent(new GpuAnimation { data = data });
        foreach (var attachment in _description.Attachments)
        {
            if (!animation.boneMap.ContainsKey(attachment.Bone))
            {
                // AddWidget would leave the attachment loose in the scene, outside the character.
                throw new InvalidOperationException($"Character '{_description.Name}': an attachment hangs below bone '{attachment.Bone}', which its animation does not have.");
            }

            // The node tree is finished under the root first and only then handed over to the
            // bone, so a failed load inside it is cleaned up with the root.
            animation.AddWidget(BuildNode(bundle, attachment.Node, root), attachment.Bone);
        }
    }

    /// <summary>
    /// Disposes what the template made itself, the materials and the decoded matrices; the loaded
    /// assets are only let go. Copies share those materials, so the template must outlive them.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var material in _materials.Values)
        {
            material.Dispose();
        }

        _materials.Clear();
        _assets.Clear();
        _boneMatrices?.Dispose();
        _boneMatrices = null;
    }

    // Made below its parent at once, so that a failure further down leaves it inside the character.
    private SceneObject BuildNode(AssetBundle bundle, NodeDescription description, SceneObject parent)
    {
        var node = new SceneObject(description.Name);
        node.SetParent(parent, keepWorldPose: false);
        node.LocalPosition = Vector(description.Position, Vector3.Zero);
        node.LocalRotation = description.Rotation is [var x, var y, var z, var w] ? new Quaternion(x, y, z, w) : Quaternion.Identity;
        node.LocalScale = Vector(description.Scale, Vector3.One);
        // A node without a mesh only carries its transform, children and swing.
        if (description.Mesh is { } mesh)
        {
            node.AddComponent<MeshFilter>().SharedMesh = Load<MeshAsset>(bundle, mesh).Mesh;
            node.AddComponent<MeshRenderer>().SharedMaterial = LitMaterial(description);
        }

        foreach (var child in description.Children)
        {
            // The recursion is bounded by the depth limit the JSON was read with.
            BuildNode(bundle, child, node);
        }

        if (description.Swing is { } swing)
        {
            node.AddComponent<SwingRestPose>();
            node.AddComponent(new SwingBone { drag = swing.Drag, angelDrag = swing.AngelDrag });
        }

        return node;
    }

    private Material SkinnedMaterial(AssetBundle bundle, PartDescription part, Texture2D animationTexture, GpuAnimationData data)
    {
        string key = "part:" + part.Name;
        if (!_materials.TryGetValue(key, out var material))
        {
            var shader = Shader.Find(GpuSkinnedShader.Name) ?? throw new InvalidOperationException("The shader " + GpuSkinnedShader.Name + " is not registered.");
            // Copies share the material, so a crowd's part draws as one instanced draw.
            material = new Material(shader) { Name = _description.Name + "/" + part.Name, EnableInstancing = true };
            material.SetColor(Material.ColorId, ColorOf(part.Color));
            material.SetTexture(Shader.PropertyToID(GpuSkinnedShader.AnimationTexture), animationTexture);
            // The texture and the keyword are set together or not at all, so the shader is not
            // switched to matrices it was not given.
            if (BoneMatrices(animationTexture, data) is { } matrices)
            {
                material.SetTexture(Shader.PropertyToID(BakedBoneMatrices.TextureProperty), matrices);
                material.EnableKeyword(BakedBoneMatrices.Keyword);
            }
            if (part.Texture is { } texture)
            {
                material.SetTexture(Material.MainTexId, Load<TextureAsset>(bundle, texture).Texture);
            }

            // Stored last: if loading the part's texture throws, the next copy does not pick up a
            // half-set material.
            _materials[key] = material;
        }

        return material;
    }

    // Decoded once for every part and copy; a texture the decoder refuses leaves the parts on the 8-bit path.
    private Texture2D? BoneMatrices(Texture2D animationTexture, GpuAnimationData data)
    {
        if (!_boneMatricesTried)
        {
            // Set before decoding, so that a decode that throws is not repeated for the next part
            // or copy either.
            _boneMatricesTried = true;
            var clips = data.clips.Select(c => (c.pixelStartIndex, c.frameCount)).ToArray();
            _boneMatrices = BakedBoneMatrices.Decode(animationTexture, data.bones.Length, clips);
        }

        return _boneMatrices;
    }

    private Material LitMaterial(NodeDescription node)
    {
        string key = "node:" + node.Name;
        if (!_materials.TryGetValue(key, out var material))
        {
            material = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = _description.Name + "/" + node.Name, EnableInstancing = true };
            material.SetColor(Material.ColorId, ColorOf(node.Color));
            _materials[key] = material;
        }

        return material;
    }

    // Held here: a bundle hands out assets weakly, and a mesh made again after a collection would split
    // the copies' draws and upload the mesh once more.
    private T Load<T>(AssetBundle bundle, string assetName)
        where T : Asset
    {
        // A held asset counts only if it has the wanted type and is not destroyed; otherwise it is
        // loaded again.
        if (_assets.TryGetValue(assetName, out var held) && held is T kept && !kept.IsDestroyed)
        {
            return kept;
        }

        var asset = bundle.LoadAsset<T>(assetName)
            ?? throw new InvalidOperationException($"Character '{_description.Name}': bundle '{bundle.Name}' has no {typeof(T).Name} '{assetName}'.");
        // Assigned by index, not with Add, because a destroyed asset or one of another type may
        // still hold the name.
        _assets[assetName] = asset;
        return asset;
    }

    /// <summary>
    /// Needs exactly four numbers: [1, 0, 0] gives white, not red.
    /// </summary>
    private static Color ColorOf(float[]? rgba) => rgba is [var r, var g, var b, var a] ? new Color(r, g, b, a) : Color.White;

    /// <summary>
    /// Needs exactly three numbers; null or any other length gives the fallback.
    /// </summary>
    private static Vector3 Vector(float[]? xyz, Vector3 fallback) => xyz is [var x, var y, var z] ? new Vector3(x, y, z) : fallback;

    /// <summary>
    /// The depth counts objects and arrays. An attachment's node sits at depth 4 and each child
    /// level adds two, the list and the node, so level n is at 2 + 2n and 31 levels reach 64.
    /// Deeper JSON fails as a JsonException, which FromJson turns into InvalidDataException.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { PropertyNameCaseInsensitive = true, MaxDepth = 64 };

    /// <summary>
    /// The initialisers stand in for properties the JSON leaves out. An explicit null overwrites
    /// them despite the non-nullable types, which is why CheckLists tests for it.
    /// </summary>
    private sealed class Description
    {
        public string Format { get; set; } = string.Empty;

        public int Version { get; set; }

        public string Name { get; set; } = string.Empty;

        public string Animation { get; set; } = string.Empty;

        public string AnimationTexture { get; set; } = string.Empty;

        public List<PartDescription> Parts { get; set; } = [];

        public List<AttachmentDescription> Attachments { get; set; } = [];
    }

    private sealed class PartDescription
    {
        public string Name { get; set; } = "part";

        public string Mesh { get; set; } = string.Empty;

        public string? Texture { get; set; }

        public float[]? Color { get; set; }
    }

    private sealed class AttachmentDescription
    {
        public string Bone { get; set; } = string.Empty;

        /// <summary>
        /// An attachment that leaves out its node gets an empty one named "node", which is
        /// accepted.
        /// </summary>
        public NodeDescription Node { get; set; } = new();
    }

    private sealed class NodeDescription
    {
        public string Name { get; set; } = "node";

        public float[]? Position { get; set; }

        public float[]? Rotation { get; set; }

        public float[]? Scale { get; set; }

        public string? Mesh { get; set; }

        public float[]? Color { get; set; }

        public SwingDescription? Swing { get; set; }

        public List<NodeDescription> Children { get; set; } = [];
    }

    /// <summary>
    /// An empty object here still makes the node swing, with the defaults below; leaving the swing
    /// out makes it rigid.
    /// </summary>
    private sealed class SwingDescription
    {
        public float Drag { get; set; } = 7f;

        public float AngelDrag { get; set; } = 15f;
    }
}
