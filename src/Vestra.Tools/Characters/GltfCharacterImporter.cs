/*
 * Import loads a glTF file and turns it into an ImportedCharacter in the engine's frame. It first
 * gathers the joints, which fixes the bone numbering, and then reads the skinned primitives, the
 * clips and the rigid trees below joints against that numbering. Parents precede children in the
 * joint order, and the clip samplers depend on it. Matrices are mirrored by ToEngine, vertices by
 * negating z, and triangles by swapping two corners; a change to one needs the others to follow.
 * Clips stay lazy: each holds a delegate that poses the loaded nodes when it is sampled, so a
 * refusal can still come after Import has returned.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Vestra.Engine.Mathematics;
using EngineMesh = Vestra.Engine.Rendering.Mesh;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using MeshFile = Vestra.Engine.Rendering.MeshFile;

namespace Vestra.Tools.Characters;

/// <summary>
/// Reads skinned, animated models from .gltf (buffers embedded or beside it) and .glb files. Node poses
/// may be matrices or translation, rotation and scale; joints may be listed in any order and the skeleton
/// need not start at the scene's root; samplers may be linear, step or cubic spline, and clips need not
/// start at 0 s. What cannot be baked is refused with a <see cref="ToolFailure"/> naming the file and the
/// element: no skin, more than four influences, missing buffers, primitives that are not triangles, an
/// accessor too large to take, keys that are no pose, attachments deeper than a template holds. The
/// file's structure is checked first (<see cref="GltfDocumentCheck"/>), before the glTF library reads it.
/// </summary>
internal static class GltfCharacterImporter
{
    /// <summary>glTF is right-handed and the engine left-handed: mirror z.</summary>
    private static readonly Matrix4x4 s_mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// The deepest attachment tree: the engine reads a template's JSON at most 64 levels deep, and each
    /// node below the first takes two (its "children" list and itself) below the template's four.
    /// </summary>
    public const int MaxAttachmentDepth = 30;

    /// <summary>
    /// The joints have to be collected before anything else is read, as bones, boneIndex and
    /// jointParent derive from them. A character comes back only with at least one skinned node and
    /// one clip. Its clips hold on to the loaded model through their delegates.
    /// </summary>
    public static ImportedCharacter Import(string path)
    {
        string label = Path.GetFileName(path);
        InputFile.MustExist(path, "the model");
        GltfDocumentCheck.Check(path, label);

        ModelRoot model;
        try
        {
            model = ModelRoot.Load(Path.GetFullPath(path), new ReadSettings { Validation = ValidationMode.Strict });
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The user sees the first line of the library's message, and the whole exception stays
            // as the inner one. Running out of memory is not reported as a bad file: the filter
            // lets it through.
            throw new ToolFailure(label + ": not a glTF model that can be read: " + FirstLine(ex.Message), ex);
        }

        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault()
            ?? throw new ToolFailure(label + ": the model has no scene");
        // Flatten lists a node before its descendants, which is where the parents-first order of
        // the bones comes from.
        var sceneNodes = Node.Flatten(scene).ToList();
        var skinned = sceneNodes.Where(n => n.Mesh is not null && n.Skin is not null).ToList();
        if (skinned.Count == 0)
        {
            throw new ToolFailure(label + ": no skinned mesh: no node of the scene has both a mesh and a skin");
        }

        // Every joint of every skin used, parents before children in scene order, whatever order the skins list them in.
        var jointSet = new HashSet<Node>();
        var inverseBind = new Dictionary<Node, Matrix4x4>();
        foreach (var node in skinned)
        {
            var skin = node.Skin;
            for (int j = 0; j < skin.JointsCount; j++)
            {
                var (joint, ibm) = skin.GetJoint(j);
                jointSet.Add(joint);
                // Two skins may share a joint, but the bake makes one skin matrix per bone and
                // frame, so their inverse binds must agree. Differences within the tolerance of
                // NearlyEqual pass, and the matrix read last is kept.
                if (inverseBind.TryGetValue(joint, out var known) && !NearlyEqual(known, ibm))
                {
                    throw new ToolFailure($"{label}: skins bind joint '{joint.Name}' with different inverse bind matrices; one bind per joint can be baked");
                }

                inverseBind[joint] = ibm;
            }
        }

        // Filtering the scene's nodes, rather than listing the set, gives scene order. It also
        // drops joints outside the scene, which the counts reveal: 20 joints in the set and 19
        // found here is a refusal.
        var joints = sceneNodes.Where(jointSet.Contains).ToList();
        if (joints.Count != jointSet.Count)
        {
            throw new ToolFailure(label + ": a skin's joint is not part of the scene");
        }

        var bones = UniqueNames(joints);
        // A joint's number here is its place in Bones, InverseBindMatrices and the sampled poses,
        // and the value stored in the meshes' bone indices. They all have to follow the order of
        // joints.
        var boneIndex = new Dictionary<Node, int>();
        for (int i = 0; i < joints.Count; i++)
        {
            boneIndex[joints[i]] = i;
        }

        // -1 marks a joint with no parent or with a parent that is no joint. Otherwise the number
        // is smaller than the joint's own, since parents come first.
        var jointParent = joints.Select(j => j.VisualParent is { } p && boneIndex.TryGetValue(p, out int pi) ? pi : -1).ToArray();

        var parts = new List<ImportedPart>();
        foreach (var node in skinned)
        {
            int primitiveIndex = 0;
            foreach (var primitive in node.Mesh.Primitives)
            {
                // The node's own transform is not passed on, because glTF places a skinned mesh by
                // its joints alone. Two nodes that share a mesh yield parts of the same name;
                // CharacterBaker.Write makes the names unique.
                parts.Add(ReadPart(label, node.Mesh, primitive, primitiveIndex++, node.Skin, boneIndex));
            }
        }

        var clips = new List<ImportedClip>();
        foreach (var animation in model.LogicalAnimations)
        {
            // Checks the keys as well as finding their range, so a clip with a broken key is
            // refused before it can be sampled.
            var (start, end) = KeyTimes(label, animation);
            // An unnamed animation goes by its index, so the third becomes "clip2". Uniqueness is
            // checked after this, as the made-up name may meet a real one, and options pick clips
            // by name.
            string name = string.IsNullOrEmpty(animation.Name) ? "clip" + animation.LogicalIndex : animation.Name;
            if (clips.Any(c => c.Name == name))
            {
                throw new ToolFailure($"{label}: two animations are named '{name}'; clip names must be unique");
            }

            var captured = animation;
            // Scratch space shared by all samples of this clip, so two samples of one clip must
            // not run at the same time.
            var world = new Matrix4x4[joints.Count];
            clips.Add(new ImportedClip(name, start, end, (time, poses) =>
            {
                // Parents first: each joint's world pose is its animated local pose on its parent's, so a
                // deep chain costs one product per joint rather than a walk to the root per joint.
                for (int i = 0; i < joints.Count; i++)
                {
                    try
                    {
                        var local = joints[i].GetLocalTransform(captured, time).Matrix;
                        var parent = joints[i].VisualParent;
                        // With row vectors the local matrix stands on the left of its parent's. A
                        // parent that is a joint was computed earlier in this loop; any other
                        // parent, such as a plain node above the root joint, gets its animated
                        // world matrix from the library.
                        world[i] = parent is null ? local
                            : local * (jointParent[i] >= 0 ? world[jointParent[i]] : parent.GetWorldMatrix(captured, time));
                    }
                    catch (ArgumentException ex)
                    {
                        // Finite keys can still interpolate past float (huge keys, steep tangents): the library refuses the pose.
                        throw new ToolFailure($"{label}: clip '{name}' gives joint '{bones[i]}' no pose at {time:0.###} s: {FirstLine(ex.Message)}", ex);
                    }

                    // Only the copy handed out is mirrored. world stays in the glTF frame, because
                    // the children still to come multiply onto it.
                    poses[i] = ToEngine(world[i]);
                }
            }));
        }

        if (clips.Count == 0)
        {
            throw new ToolFailure(label + ": the model has no animations to bake");
        }

        // Poses and inverse binds are both mirrored by ToEngine, and the two inner mirrors cancel
        // in their product, so pose times bind is the mirrored glTF skin matrix. The attachments
        // are enumerated here, so their refusals are thrown before Import returns.
        return new ImportedCharacter
        {
            SourceName = Path.GetFileNameWithoutExtension(path),
            SourceFile = label,
            Bones = bones,
            InverseBindMatrices = [.. joints.Select(j => ToEngine(inverseBind[j]))],
            Parts = [.. parts],
            Clips = [.. clips],
            Attachments = [.. Attachments(label, joints, bones)],
        };
    }

    /// <summary>Rigid node trees below joints: each first node below a joint that is no joint itself starts one.</summary>
    private static IEnumerable<ImportedAttachment> Attachments(string label, List<Node> joints, string[] bones)
    {
        // Tells child joints, which are bones of their own, from the rigid nodes that hang on
        // them.
        var jointSet = joints.ToHashSet();
        for (int i = 0; i < joints.Count; i++)
        {
            foreach (var child in joints[i].VisualChildren)
            {
                if (!jointSet.Contains(child))
                {
                    // Measured before ReadNode, which recurses once per level and relies on this
                    // bound.
                    int depth = Depth(child);
                    // A node at depth d sits at JSON level 4 + 2 * (d - 1), and its position array
                    // one level deeper. Depth 30 gives 62 and 63, within the reader's 64; depth 31
                    // would give 64 and 65.
                    if (depth > MaxAttachmentDepth)
                    {
                        throw new ToolFailure($"{label}: the attachment '{child.Name}' below joint '{bones[i]}' is {depth} nodes deep; a character template holds at most {MaxAttachmentDepth}");
                    }

                    yield return new ImportedAttachment(bones[i], ReadNode(label, child, jointSet));
                }
            }
        }
    }

    /// <summary>The levels of a node tree, counted without recursion.</summary>
    private static int Depth(Node top)
    {
        // A lone node has depth 1. The explicit stack lets a tree of extreme depth end in a
        // refusal, where recursion could overflow the call stack and take the process down.
        int deepest = 0;
        var pending = new Stack<(Node Node, int Depth)>();
        pending.Push((top, 1));
        while (pending.TryPop(out var item))
        {
            deepest = Math.Max(deepest, item.Depth);
            foreach (var child in item.Node.VisualChildren)
            {
                pending.Push((child, item.Depth + 1));
            }
        }

        return deepest;
    }

    /// <summary>
    /// Reads a node and everything below it at the rest pose, relative to its parent. Clips sample
    /// joints alone, so an attachment moves only with the bone it hangs on.
    /// </summary>
    private static ImportedNode ReadNode(string label, Node node, HashSet<Node> joints)
    {
        // Attachments looks just at a joint's direct children, so a joint further down a rigid
        // tree is first met here.
        if (joints.Contains(node))
        {
            throw new ToolFailure($"{label}: joint '{node.Name}' hangs below the attachment '{node.VisualParent?.Name}'; attachments cannot hold joints");
        }

        if (node.Skin is not null)
        {
            throw new ToolFailure($"{label}: the skinned node '{node.Name}' hangs below a joint; put skinned meshes outside the skeleton");
        }

        // Mirroring a local matrix is enough, since each level is mirrored the same way: a
        // translation of (1, 2, 3) becomes (1, 2, -3) and the scale is unchanged. A sheared matrix
        // does not decompose and is refused.
        if (!Matrix4x4.Decompose(ToEngine(node.LocalMatrix), out var scale, out var rotation, out var position))
        {
            throw new ToolFailure($"{label}: node '{node.Name}' has a pose that is not a translation, rotation and scale");
        }

        EngineMesh? mesh = null;
        var color = Vector4.One;
        if (node.Mesh is { } gltfMesh)
        {
            (mesh, color) = ReadRigidMesh(label, gltfMesh);
        }

        return new ImportedNode(
            string.IsNullOrEmpty(node.Name) ? "node" + node.LogicalIndex : node.Name,
            position,
            rotation,
            scale,
            mesh,
            color,
            SwingOf(node),
            [.. node.VisualChildren.Select(c => ReadNode(label, c, joints))]);
    }

    /// <summary>
    /// Returns a colour and no texture, which is what the template keeps for an attachment's node.
    /// A node without a mesh does not get here and keeps white.
    /// </summary>
    private static (EngineMesh Mesh, Vector4 Color) ReadRigidMesh(string label, GltfMesh gltfMesh)
    {
        string where = $"{label}: mesh '{gltfMesh.Name ?? "#" + gltfMesh.LogicalIndex}'";
        var primitive = gltfMesh.Primitives.FirstOrDefault() ?? throw new ToolFailure(where + " has no primitives");
        if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
        {
            throw new ToolFailure($"{where} draws {primitive.DrawPrimitiveType}; only triangles can be baked");
        }

        var positions = (Accessor(where, primitive, "POSITION") ?? throw new ToolFailure(where + " has no POSITION")).AsVector3Array().ToArray();
        var normals = Accessor(where, primitive, "NORMAL")?.AsVector3Array().ToArray();
        var triangles = new List<int>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            // As unsigned numbers, negative indices become huge (-1 is 4294967295), so one
            // comparison covers both ends of the range.
            if ((uint)a >= (uint)positions.Length || (uint)b >= (uint)positions.Length || (uint)c >= (uint)positions.Length)
            {
                throw new ToolFailure($"{where}: a triangle refers to a vertex beyond its {positions.Length}");
            }

            // The same corner swap as in ReadPart: (0, 1, 2) is stored as (0, 2, 1).
            triangles.AddRange([a, c, b]);
        }

        // Has to run before SmoothNormals, which expects mirrored positions to go with the swapped
        // corners. The normals may be fewer than the positions here, hence the second bound.
        for (int v = 0; v < positions.Length; v++)
        {
            positions[v].Z = -positions[v].Z;
            if (normals is not null && v < normals.Length)
            {
                normals[v].Z = -normals[v].Z;
            }
        }

        // Normals whose count differs from the positions are replaced by computed ones, whereas
        // ReadPart refuses such a mesh.
        var mesh = new EngineMesh(gltfMesh.Name ?? "mesh") { Vertices = positions, Normals = normals?.Length == positions.Length ? normals : SmoothNormals(positions, triangles) };
        mesh.SetTriangles([.. triangles], 0);
        return (mesh, BaseColor(primitive.Material).Color);
    }

    /// <summary>
    /// Reads the node's "vestraSwing" extras; null, meaning no swing, when they are absent or not
    /// an object.
    /// </summary>
    private static SwingSettings? SwingOf(Node node)
    {
        if (node.Extras is not System.Text.Json.Nodes.JsonObject extras || extras["vestraSwing"] is not System.Text.Json.Nodes.JsonObject swing)
        {
            return null;
        }

        // Each setting falls back on its own when missing or not a number: {"drag": 3} gives 3 and
        // 15, and an empty object gives 7 and 15.
        float Read(string key, float fallback) => swing[key] is System.Text.Json.Nodes.JsonValue value && value.TryGetValue(out float f) ? f : fallback;
        return new SwingSettings(Read("drag", 7f), Read("angelDrag", 15f));
    }

    /// <summary>A glTF matrix (column vectors in a right-handed frame) in the engine's left-handed frame.</summary>
    public static Matrix4x4 ToEngine(Matrix4x4 m) => s_mirror * m * s_mirror;

    /// <summary>
    /// Builds one engine mesh from one primitive. The joint numbers in its vertices count within
    /// the skin, and boneIndex carries them over to the numbering shared by the whole character.
    /// </summary>
    private static ImportedPart ReadPart(string label, GltfMesh mesh, MeshPrimitive primitive, int index, Skin skin, Dictionary<Node, int> boneIndex)
    {
        string where = $"{label}: mesh '{mesh.Name ?? "#" + mesh.LogicalIndex}' primitive {index}";
        if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
        {
            throw new ToolFailure($"{where} draws {primitive.DrawPrimitiveType}; only triangles can be baked");
        }

        var positionAccessor = Accessor(where, primitive, "POSITION") ?? throw new ToolFailure(where + " has no POSITION");
        var jointsAccessor = Accessor(where, primitive, "JOINTS_0");
        var weightsAccessor = Accessor(where, primitive, "WEIGHTS_0");
        if (jointsAccessor is null || weightsAccessor is null)
        {
            throw new ToolFailure(where + " has no JOINTS_0 and WEIGHTS_0: it is not skinned");
        }

        // A second weight set made up of zeros has no influence and passes. A single nonzero
        // weight in it is refused, since dropping it would change how the mesh bends.
        if (Accessor(where, primitive, "WEIGHTS_1") is { } moreWeights && moreWeights.AsVector4Array().Any(w => w != Vector4.Zero))
        {
            throw new ToolFailure(where + " has more than 4 joint influences per vertex (WEIGHTS_1 is not empty); at most 4 can be baked");
        }

        var positions = positionAccessor.AsVector3Array().ToArray();
        int n = positions.Length;
        var normals = Accessor(where, primitive, "NORMAL")?.AsVector3Array().ToArray();
        var uv = Accessor(where, primitive, "TEXCOORD_0")?.AsVector2Array().ToArray();
        var jointValues = jointsAccessor.AsVector4Array().ToArray();
        var weightValues = weightsAccessor.AsVector4Array().ToArray();
        // The loops below index all of these arrays by the same v. Normals and texture coordinates
        // may be absent: normals are then computed and Uv stays null.
        if (jointValues.Length != n || weightValues.Length != n || (normals is not null && normals.Length != n) || (uv is not null && uv.Length != n))
        {
            throw new ToolFailure(where + ": its vertex attributes have different counts");
        }

        var boneIndices = new Vector4[n];
        var boneWeights = new Vector4[n];
        for (int v = 0; v < n; v++)
        {
            var w = weightValues[v];
            float sum = w.X + w.Y + w.Z + w.W;
            // Written as a negation so that NaN fails too; the second test stops an infinite sum,
            // by which the division would be meaningless.
            if (!(sum > 1e-6f) || !float.IsFinite(sum))
            {
                throw new ToolFailure($"{where}: vertex {v} has no joint weight");
            }

            // Scales the weights to a sum of 1: (2, 1, 1, 0) becomes (0.5, 0.25, 0.25, 0). Zero
            // stays zero, which Bone relies on to recognise unused slots.
            w /= sum;
            var j = jointValues[v];
            boneIndices[v] = new Vector4(Bone(where, skin, boneIndex, j.X, w.X), Bone(where, skin, boneIndex, j.Y, w.Y), Bone(where, skin, boneIndex, j.Z, w.Z), Bone(where, skin, boneIndex, j.W, w.W));
            boneWeights[v] = w;
        }

        var triangles = new List<int>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            {
                throw new ToolFailure($"{where}: a triangle refers to a vertex beyond its {n}");
            }

            // Mirrored along with its viewer, a counter-clockwise glTF front still reads counter-clockwise;
            // the engine's fronts are clockwise: swap two corners.
            triangles.Add(a);
            triangles.Add(c);
            triangles.Add(b);
        }

        // Positions and normals are mirrored before the mesh is built, because SmoothNormals works
        // from the mirrored positions.
        for (int v = 0; v < n; v++)
        {
            positions[v] = new Vector3(positions[v].X, positions[v].Y, -positions[v].Z);
            if (normals is not null)
            {
                normals[v] = new Vector3(normals[v].X, normals[v].Y, -normals[v].Z);
            }
        }

        var engineMesh = new EngineMesh(mesh.Name ?? "mesh")
        {
            Vertices = positions,
            Normals = normals ?? SmoothNormals(positions, triangles),
            Uv = uv,
            BoneIndices = boneIndices,
            BoneWeights = boneWeights,
        };
        engineMesh.SetTriangles([.. triangles], 0);

        var (color, texture, extension) = BaseColor(primitive.Material);
        // The first primitive keeps the mesh's name and later ones add their index: "body", then
        // "body_1".
        return new ImportedPart((mesh.Name ?? "mesh") + (index == 0 ? string.Empty : "_" + index), engineMesh, color, texture, extension);
    }

    /// <summary>
    /// Null when the primitive lacks the attribute, so the caller decides whether it is required.
    /// The count is checked before the caller copies the elements into an array, and the limit is
    /// the one of the engine's mesh files.
    /// </summary>
    private static Accessor? Accessor(string where, MeshPrimitive primitive, string attribute)
    {
        var accessor = primitive.GetVertexAccessor(attribute);
        if (accessor is not null && accessor.Count > MeshFile.MaxVertices)
        {
            throw new ToolFailure($"{where}: accessor {accessor.LogicalIndex} ({attribute}) has {accessor.Count} elements, more than the {MeshFile.MaxVertices} accepted");
        }

        return accessor;
    }

    /// <summary>
    /// Maps a joint number of one skin to the character's bone number. If a skin lists a child
    /// joint first and its parent second, the child's 0 may become bone 1. The result is a float
    /// because it is stored in a Vector4.
    /// </summary>
    private static float Bone(string where, Skin skin, Dictionary<Node, int> boneIndex, float joint, float weight)
    {
        // An unused slot may hold a number that the skin does not have, so it is not looked at;
        // bone 0 with weight 0 contributes nothing.
        if (weight == 0f)
        {
            return 0f;
        }

        int j = (int)joint;
        if (j < 0 || j >= skin.JointsCount)
        {
            throw new ToolFailure($"{where}: a vertex names joint {j} of a skin with {skin.JointsCount}");
        }

        // The lookup finds every joint in range, as Import numbered all joints of the skins in
        // use.
        return boneIndex[skin.GetJoint(j).Joint];
    }

    /// <summary>
    /// A missing material or base colour channel means plain white and no texture.
    /// </summary>
    private static (Vector4 Color, byte[]? Texture, string? Extension) BaseColor(Material? material)
    {
        var channel = material?.FindChannel("BaseColor");
        if (channel is not { } c)
        {
            return (Vector4.One, null, null);
        }

        var color = Vector4.One;
        // The channel's parameters have different types; the Vector4 is taken as the colour, and
        // white remains when there is none.
        foreach (var parameter in c.Parameters)
        {
            if (parameter.Value is Vector4 v)
            {
                color = v;
            }
        }

        var image = c.Texture?.PrimaryImage?.Content;
        // Without a valid PNG or JPEG image the part keeps its colour alone. Accepted images are
        // passed on still encoded, which is why the extension has to follow their format.
        if (image is not { IsValid: true } content || !(content.IsPng || content.IsJpg))
        {
            return (color, null, null);
        }

        return (color, content.Content.ToArray(), content.IsPng ? ".png" : ".jpg");
    }

    /// <summary>
    /// The first and last key times of an animation, after every key of every channel is checked: finite
    /// times and values, and rotations that are rotations. What the glTF library itself throws on while
    /// reading a channel is refused naming that channel.
    /// </summary>
    private static (float Start, float End) KeyTimes(string label, Animation animation)
    {
        // Starting from the opposite extremes lets the first key set both ends, and leaves start
        // above end when there are no keys.
        float start = float.MaxValue, end = float.MinValue;
        string name = string.IsNullOrEmpty(animation.Name) ? "animation " + animation.LogicalIndex : "animation '" + animation.Name + "'";
        int index = 0;
        foreach (var channel in animation.Channels)
        {
            string where = $"{label}: {name} channel {index++} ({channel.TargetNodePath} of node '{channel.TargetNode?.Name ?? "#" + channel.TargetNode?.LogicalIndex}')";
            IReadOnlyList<(float Time, Vector4 Value, bool TangentsFinite)> keys;
            try
            {
                // The three kinds of key are widened to Vector4, so one loop can check them. Other
                // targets, such as morph weights, yield no keys: they are not checked and do not
                // lengthen the clip.
                keys = channel.TargetNodePath switch
                {
                    PropertyPath.translation => Keys(channel.GetTranslationSampler(), v => new Vector4(v, 0f)),
                    PropertyPath.rotation => Keys(channel.GetRotationSampler(), q => new Vector4(q.X, q.Y, q.Z, q.W)),
                    PropertyPath.scale => Keys(channel.GetScaleSampler(), v => new Vector4(v, 0f)),
                    _ => [],
                };
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException or NotSupportedException or FormatException)
            {
                throw new ToolFailure($"{where}: its keys cannot be read: {FirstLine(ex.Message)}", ex);
            }

            for (int k = 0; k < keys.Count; k++)
            {
                var (time, value, tangentsFinite) = keys[k];
                // Tangents count as well, since a spline with a finite value but an infinite
                // tangent has no usable pose between its keys.
                if (!float.IsFinite(time) || !Finite(value) || !tangentsFinite)
                {
                    throw new ToolFailure($"{where}: key {k} (at {time:0.###} s) is not a finite number");
                }

                // A quaternion of almost no length cannot be normalised into a rotation. Length is
                // otherwise free: (0, 0, 0, 2) passes.
                if (channel.TargetNodePath == PropertyPath.rotation && !(value.LengthSquared() > 1e-6f))
                {
                    throw new ToolFailure($"{where}: key {k} (at {time:0.###} s) is ({value.X:0.###}, {value.Y:0.###}, {value.Z:0.###}, {value.W:0.###}), not a rotation");
                }

                // The range spans all channels: keys from 1 to 2 s in one and 1.5 to 3 s in
                // another give 1 to 3 s.
                start = MathF.Min(start, time);
                end = MathF.Max(end, time);
            }
        }

        // An animation without keys becomes a clip of no length at 0 s.
        return start > end ? (0f, 0f) : (start, end);
    }

    // Cubic-spline keys hold tangents beside each value; the value is what a pose is.
    private static List<(float Time, Vector4 Value, bool TangentsFinite)> Keys<T>(IAnimationSampler<T> sampler, Func<T, Vector4> value) =>
        sampler.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE
            ? [.. sampler.GetCubicKeys().Select(k => (k.Key, value(k.Value.Value), Finite(value(k.Value.TangentIn)) && Finite(value(k.Value.TangentOut))))]
            : [.. sampler.GetLinearKeys().Select(k => (k.Key, value(k.Value), true))];

    private static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    /// <summary>
    /// Attachments refer to their joint by bone name, so no two bones may share one. The joints
    /// "arm", "arm_2", "arm" become "arm", "arm_2", "arm_3": the last tries "arm_2", finds it taken
    /// and counts on.
    /// </summary>
    private static string[] UniqueNames(List<Node> joints)
    {
        var names = new string[joints.Count];
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < joints.Count; i++)
        {
            string name = string.IsNullOrEmpty(joints[i].Name) ? "joint" + joints[i].LogicalIndex : joints[i].Name;
            string unique = name;
            for (int k = 2; !used.Add(unique); k++)
            {
                unique = name + "_" + k;
            }

            names[i] = unique;
        }

        return names;
    }

    /// <summary>
    /// Averages the normals of the faces around each vertex. The positions must already be
    /// mirrored, the corners swapped, and the indices checked against the positions.
    /// </summary>
    private static Vector3[] SmoothNormals(Vector3[] positions, List<int> triangles)
    {
        var normals = new Vector3[positions.Length];
        for (int t = 0; t < triangles.Count; t += 3)
        {
            var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
            // The product's length is twice the triangle's area, so large faces weigh more.
            // Mirroring flips its sign and the corner swap flips it back: a glTF front facing +z,
            // (0,0,0), (1,0,0), (0,1,0), is stored as corners 0, 2, 1 and gives (0, 0, -1), its
            // mirrored normal.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            // A vertex used by no triangle, or only by ones without area, has a zero sum;
            // normalising that would give NaN, so it points up.
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        }

        return normals;
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance, so rounding between two exported
    /// skins passes: 1 and 1.00005 are equal, 1 and 1.001 are not.
    /// </summary>
    private static bool NearlyEqual(Matrix4x4 a, Matrix4x4 b)
    {
        for (int i = 0; i < 16; i++)
        {
            if (MathF.Abs(Matrices.GetLinear(a, i) - Matrices.GetLinear(b, i)) > 1e-4f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Keeps a failure to a single line when the library's message has several; a message without a
    /// line break is returned whole.
    /// </summary>
    private static string FirstLine(string message)
    {
        int end = message.IndexOf('\n', StringComparison.Ordinal);
        return end < 0 ? message : message[..end];
    }
}
