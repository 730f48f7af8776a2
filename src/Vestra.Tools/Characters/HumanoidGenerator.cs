/*
 * Builds a skinned humanoid glTF model entirely from constants and saves it to disk. Write calls
 * Build, which turns the bone table into nodes and summed bind positions, derives the skin from
 * those, fills one Part of vertices per material, then adds the hair segments and the animation
 * clips. The order matters: nodes must exist before the skin, the hair and the clips can refer to
 * them, and the joint numbering must be fixed before any vertex is bound. Part collects parallel
 * vertex lists and triangle indices, and its tube and ellipsoid builders append to whatever it
 * already holds.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Vestra.Tools.Characters;

/// <summary>
/// The sample game's character, made from numbers: a humanoid about 1.75 units tall facing +z (glTF's
/// front), with a 16-bone skeleton below an "Armature" node, a skinned mesh of rounded segments in five
/// materials (the shirt textured), a ponytail of four rigid segments hung below the head that swing
/// bones move, and three clips: "idle" (2 s, looping breath), "walk" (1 s cycle) and "wave" (1.5 s,
/// cubic-spline keys). Written as glTF for the baker like any exported model.
/// </summary>
internal static class HumanoidGenerator
{
    /// <summary>
    /// Divisions around each tube, cap and ellipsoid. Every ring stores Sides + 1 vertices, since
    /// the last repeats the first position with texture u = 1 instead of 0, so the index arithmetic
    /// below steps from ring to ring by Sides + 1 = 13.
    /// </summary>
    private const int Sides = 12;

    /// <summary>
    /// Offset is relative to the parent bone, and a null Parent puts the bone directly under the
    /// Armature node.
    /// </summary>
    private sealed record Bone(string Name, string? Parent, Vector3 Offset);

    /// <summary>
    /// Parents must come before their children, because Build looks each parent up while walking
    /// the array once, and a later parent would throw on the lookup. Hips must also stay first: the
    /// clips read s_bones[0].Offset as the rest position of Hips. Names must be unique, as they key
    /// the node, position and joint lookups, and the ".L" and ".R" endings are joined on by the
    /// mesh code.
    /// </summary>
    private static readonly Bone[] s_bones =
    [
        new("Hips", null, new Vector3(0f, 0.95f, 0f)),
        new("Spine", "Hips", new Vector3(0f, 0.12f, 0f)),
        new("Chest", "Spine", new Vector3(0f, 0.2f, 0f)),
        new("Neck", "Chest", new Vector3(0f, 0.22f, 0f)),
        new("Head", "Neck", new Vector3(0f, 0.08f, 0f)),
        new("UpperArm.L", "Chest", new Vector3(0.21f, 0.18f, 0f)),
        new("LowerArm.L", "UpperArm.L", new Vector3(0f, -0.28f, 0f)),
        new("Hand.L", "LowerArm.L", new Vector3(0f, -0.25f, 0f)),
        new("UpperArm.R", "Chest", new Vector3(-0.21f, 0.18f, 0f)),
        new("LowerArm.R", "UpperArm.R", new Vector3(0f, -0.28f, 0f)),
        new("Hand.R", "LowerArm.R", new Vector3(0f, -0.25f, 0f)),
        new("UpperLeg.L", "Hips", new Vector3(0.1f, -0.04f, 0f)),
        new("LowerLeg.L", "UpperLeg.L", new Vector3(0f, -0.42f, 0f)),
        new("Foot.L", "LowerLeg.L", new Vector3(0f, -0.42f, 0f)),
        new("UpperLeg.R", "Hips", new Vector3(-0.1f, -0.04f, 0f)),
        new("LowerLeg.R", "UpperLeg.R", new Vector3(0f, -0.42f, 0f)),
        new("Foot.R", "LowerLeg.R", new Vector3(0f, -0.42f, 0f)),
    ];

    /// <summary>
    /// Counts the bones in the table, 17 as it stands; the Armature node and the hair segments are
    /// not included.
    /// </summary>
    public static int BoneCount => s_bones.Length;

    /// <summary>Writes the humanoid; <paramref name="jointsParentsFirst"/> lists the skin's joints parents first, for readers that need that order.</summary>
    public static void Write(string path, bool jointsParentsFirst = false)
    {
        // Building happens outside the try, so only failures while writing are turned into a
        // ToolFailure.
        var writer = Build(jointsParentsFirst);
        try
        {
            // The extension alone picks the container, ignoring case; any other path gets glTF
            // text with its buffer embedded, so the result is still a single file.
            if (path.EndsWith(".glb", StringComparison.OrdinalIgnoreCase))
            {
                writer.WriteGlb(path);
            }
            else
            {
                writer.WriteGltf(path, embedBuffer: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolFailure("cannot write " + path + ": " + ex.Message, ex);
        }
    }

    /// <summary>
    /// Assembles the whole model in memory without touching the disk. The flag changes only the
    /// numbering of the skin's joints; node order, geometry and clips stay the same.
    /// </summary>
    public static GltfWriter Build(bool jointsParentsFirst = false)
    {
        var gltf = new GltfWriter();
        int armature = gltf.AddNode("Armature", null, Vector3.Zero, Quaternion.Identity, Vector3.One);
        var nodes = new Dictionary<string, int>();
        var world = new Dictionary<string, Vector3>();
        // Bind positions are plain sums of offsets, which holds only while every bone rests with
        // identity rotation and unit scale below an Armature at the origin. For Head that gives y
        // = 0.95 + 0.12 + 0.2 + 0.22 + 0.08 = 1.57.
        foreach (var bone in s_bones)
        {
            nodes[bone.Name] = gltf.AddNode(bone.Name, bone.Parent is null ? armature : nodes[bone.Parent], bone.Offset, Quaternion.Identity, Vector3.One);
            world[bone.Name] = (bone.Parent is null ? Vector3.Zero : world[bone.Parent]) + bone.Offset;
        }

        // Joints listed in an order of their own, not the node order: readers must follow the skin's list.
        var jointOrder = jointsParentsFirst ? [.. s_bones.Select(b => b.Name)] : s_bones.Select(b => b.Name).Reverse().ToArray();
        // Maps a bone name to its slot in the skin's list, which is what vertices store. By
        // default the list is reversed, so Foot.R is 0 and Hips is 16; parents first, Hips is 0.
        // Vertices must take their numbers from here and never from the nodes map.
        var jointIndex = jointOrder.Select((name, i) => (name, i)).ToDictionary(p => p.name, p => p.i);
        // With no rotation or scale in the bind pose, the inverse of a bone's bind matrix is just
        // the negated translation, for example (0, -0.95, 0) for Hips. The matrices follow
        // jointOrder, so entry i belongs to joint i.
        var inverseBind = jointOrder.Select(name => Matrix4x4.CreateTranslation(-world[name])).ToArray();
        int skin = gltf.AddSkin([.. jointOrder.Select(n => nodes[n])], inverseBind, skeleton: nodes["Hips"]);

        var skinMaterial = gltf.AddMaterial("Skin", new Vector4(0.94f, 0.78f, 0.65f, 1f));
        var shirtMaterial = gltf.AddMaterial("Shirt", Vector4.One, ShirtTexture());
        var trouserMaterial = gltf.AddMaterial("Trousers", new Vector4(0.3f, 0.36f, 0.62f, 1f));
        var shoeMaterial = gltf.AddMaterial("Shoes", new Vector4(0.42f, 0.26f, 0.16f, 1f));
        var eyeMaterial = gltf.AddMaterial("Eyes", new Vector4(0.08f, 0.08f, 0.12f, 1f));

        // Created ahead of the loop and handed to the first part, so the Skin mesh sits on a node
        // called Body while later parts get nodes of their own name.
        var body = gltf.AddNode("Body", null, Vector3.Zero, Quaternion.Identity, Vector3.One);
        // Each entry pairs a material with a callback that fills a fresh Part when the loop below
        // runs it. Positions are given in model space at the bind pose, as the inverse bind
        // matrices expect.
        var parts = new (string Name, int Material, Action<Part> Build)[]
        {
            ("Skin", skinMaterial, p =>
            {
                p.Ellipsoid(world["Head"] + new Vector3(0f, 0.13f, 0f), new Vector3(0.13f, 0.15f, 0.14f), jointIndex["Head"]);
                p.Segment(world["Neck"], world["Head"] + new Vector3(0f, 0.02f, 0f), 0.05f, 0.05f, jointIndex["Neck"], jointIndex["Head"]);
                p.Ellipsoid(world["Hand.L"] + new Vector3(0f, -0.06f, 0f), new Vector3(0.045f, 0.08f, 0.05f), jointIndex["Hand.L"]);
                p.Ellipsoid(world["Hand.R"] + new Vector3(0f, -0.06f, 0f), new Vector3(0.045f, 0.08f, 0.05f), jointIndex["Hand.R"]);
            }),
            ("Shirt", shirtMaterial, p =>
            {
                // The tube follows Spine, but its start ring is half bound to Hips, so the shirt
                // bends at the waist instead of tearing away. The chest, arm and leg segments use
                // the same overlap with the bone above them.
                p.Segment(world["Hips"] + new Vector3(0f, 0.02f, 0f), world["Chest"], 0.16f, 0.17f, jointIndex["Spine"], jointIndex["Hips"]);
                p.Segment(world["Chest"], world["Neck"] + new Vector3(0f, 0.02f, 0f), 0.17f, 0.12f, jointIndex["Chest"], jointIndex["Spine"]);
                foreach (var side in new[] { "L", "R" })
                {
                    p.Segment(world["UpperArm." + side] + new Vector3(0f, 0.03f, 0f), world["LowerArm." + side], 0.055f, 0.05f, jointIndex["UpperArm." + side], jointIndex["Chest"]);
                    p.Segment(world["LowerArm." + side], world["Hand." + side], 0.05f, 0.042f, jointIndex["LowerArm." + side], jointIndex["UpperArm." + side]);
                }
            }),
            ("Trousers", trouserMaterial, p =>
            {
                // Passing the same joint twice binds the whole tube fully to Hips, with no blended
                // ring.
                p.Segment(world["Hips"] + new Vector3(0f, -0.1f, 0f), world["Hips"] + new Vector3(0f, 0.04f, 0f), 0.17f, 0.16f, jointIndex["Hips"], jointIndex["Hips"]);
                foreach (var side in new[] { "L", "R" })
                {
                    p.Segment(world["UpperLeg." + side] + new Vector3(0f, 0.02f, 0f), world["LowerLeg." + side], 0.08f, 0.065f, jointIndex["UpperLeg." + side], jointIndex["Hips"]);
                    p.Segment(world["LowerLeg." + side], world["Foot." + side] + new Vector3(0f, 0.05f, 0f), 0.065f, 0.05f, jointIndex["LowerLeg." + side], jointIndex["UpperLeg." + side]);
                }
            }),
            ("Shoes", shoeMaterial, p =>
            {
                foreach (var side in new[] { "L", "R" })
                {
                    p.Ellipsoid(world["Foot." + side] + new Vector3(0f, 0.01f, 0.05f), new Vector3(0.06f, 0.05f, 0.12f), jointIndex["Foot." + side]);
                }
            }),
            ("Eyes", eyeMaterial, p =>
            {
                p.Ellipsoid(world["Head"] + new Vector3(0.045f, 0.15f, 0.125f), new Vector3(0.022f, 0.028f, 0.015f), jointIndex["Head"]);
                p.Ellipsoid(world["Head"] + new Vector3(-0.045f, 0.15f, 0.125f), new Vector3(0.022f, 0.028f, 0.015f), jointIndex["Head"]);
            }),
        };

        // One mesh per material, each its own skinned node, as exporters write multi-material characters.
        bool first = true;
        foreach (var (name, material, build) in parts)
        {
            var part = new Part();
            build(part);
            int mesh = gltf.AddSkinnedMesh(name, [.. part.Positions], [.. part.Normals], [.. part.Uv], [.. part.Joints], [.. part.Weights], [.. part.Indices], material);
            int node = first ? body : gltf.AddNode(name, null, Vector3.Zero, Quaternion.Identity, Vector3.One);
            first = false;
            gltf.SetMesh(node, mesh, skin);
        }

        // Runs after the skin is made, so the hair nodes hang below Head without being joints of
        // the skin.
        AddPonytail(gltf, nodes["Head"]);
        AddClips(gltf, nodes);
        return gltf;
    }

    /// <summary>Four rigid segments behind the head, the first carrying the swing-bone tuning in its extras.</summary>
    private static void AddPonytail(GltfWriter gltf, int head)
    {
        var hairMaterial = gltf.AddMaterial("Hair", new Vector4(0.55f, 0.32f, 0.16f, 1f));
        int parent = head;
        for (int i = 0; i < 4; i++)
        {
            // The model faces +z, so the first segment starts behind the head at z = -0.13. Each
            // later one is placed relative to the segment before it, 0.09 lower and slightly
            // further back.
            var offset = i == 0 ? new Vector3(0f, 0.2f, -0.13f) : new Vector3(0f, -0.09f, -0.015f);
            int node = gltf.AddNode("Hair" + i, parent, offset, Quaternion.Identity, Vector3.One);
            var part = new Part();
            float radius = 0.045f - (i * 0.008f);
            // Vertices are local to the hair node, not in model space. Each ellipsoid spans y from
            // 0.01 down to -0.11 while the next node sits at -0.09, so neighbours overlap by 0.03
            // and show no gap when they bend. The joint argument 0 is a filler: the rigid mesh
            // takes only positions, normals and indices.
            part.Ellipsoid(new Vector3(0f, -0.05f, 0f), new Vector3(radius, 0.06f, radius), 0);
            int mesh = gltf.AddRigidMesh("Hair" + i, [.. part.Positions], [.. part.Normals], [.. part.Indices], hairMaterial);
            gltf.SetMesh(node, mesh, null);
            if (i == 0)
            {
                // Only the first segment carries the tuning. The key names, "angelDrag" included,
                // are the ones SwingSettings documents, so a rename must be made on both sides.
                gltf.SetExtras(node, new JsonObject { ["vestraSwing"] = new JsonObject { ["drag"] = 5f, ["angelDrag"] = 12f } });
            }

            // Makes the segments a chain rather than siblings, so turning one carries all those
            // below it.
            parent = node;
        }
    }

    /// <summary>
    /// Clips target nodes by bone name through the nodes map, so a misspelt bone throws here. In
    /// the products of rotations below, the right-hand factor is applied first.
    /// </summary>
    private static void AddClips(GltfWriter gltf, Dictionary<string, int> nodes)
    {
        Quaternion X(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
        Quaternion Y(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

        // Samples a rotation at evenly spaced keys, with at receiving progress from 0 to 1 rather
        // than seconds. There are keys + 1 samples, so the end is keyed too: 16 over 2 s gives 17
        // keys, 0.125 s apart.
        GltfWriter.Channel Rotation(string bone, float duration, int keys, Func<float, Quaternion> at, string interpolation = "LINEAR")
        {
            var times = new float[keys + 1];
            var values = new List<float>();
            for (int k = 0; k <= keys; k++)
            {
                times[k] = duration * k / keys;
                var q = Quaternion.Normalize(at(k / (float)keys));
                if (interpolation == "CUBICSPLINE")
                {
                    // glTF stores three values per cubic-spline key: in-tangent, value,
                    // out-tangent. Zero tangents make the motion ease to a stop at each key.
                    values.AddRange([0f, 0f, 0f, 0f, q.X, q.Y, q.Z, q.W, 0f, 0f, 0f, 0f]);
                }
                else
                {
                    values.AddRange([q.X, q.Y, q.Z, q.W]);
                }
            }

            return new GltfWriter.Channel(nodes[bone], "rotation", interpolation, times, [.. values]);
        }

        GltfWriter.Channel Translation(string bone, Vector3 rest, float duration, int keys, Func<float, Vector3> at)
        {
            var times = new float[keys + 1];
            var values = new List<float>();
            for (int k = 0; k <= keys; k++)
            {
                times[k] = duration * k / keys;
                // An animated translation replaces the node's own, so the rest offset has to be
                // added back; without it Hips would drop from 0.95 to the origin.
                var v = rest + at(k / (float)keys);
                values.AddRange([v.X, v.Y, v.Z]);
            }

            return new GltfWriter.Channel(nodes[bone], "translation", "LINEAR", times, [.. values]);
        }

        // A sine with a period of 1 in u, so the first and last keys match and clips built on it
        // loop without a jump. A phase of 0.25 turns it into a cosine, starting at its peak.
        float Wave(float u, float phase = 0f) => MathF.Sin((u + phase) * 2f * MathF.PI);

        gltf.AddAnimation("idle",
        [
            Rotation("Chest", 2f, 16, u => X(-2.5f * Wave(u))),
            Rotation("Head", 2f, 16, u => Y(8f * Wave(u, 0.25f)) * X(2f * Wave(u))),
            Rotation("UpperArm.L", 2f, 16, u => Z(6f + (2f * Wave(u)))),
            Rotation("UpperArm.R", 2f, 16, u => Z(-6f - (2f * Wave(u)))),
            Translation("Hips", s_bones[0].Offset, 2f, 16, u => new Vector3(0f, -0.01f * (1f - MathF.Cos(u * 2f * MathF.PI)), 0f)),
        ]);

        // Left and right limbs take opposite signs, and each arm swings against the leg on its
        // side: at u = 0.25 the left leg is 28 degrees forward and the left arm 24 degrees back.
        gltf.AddAnimation("walk",
        [
            Rotation("UpperLeg.L", 1f, 16, u => X(-28f * Wave(u))),
            Rotation("UpperLeg.R", 1f, 16, u => X(28f * Wave(u))),
            Rotation("LowerLeg.L", 1f, 16, u => X(30f * MathF.Max(0f, Wave(u, 0.15f)))),
            Rotation("LowerLeg.R", 1f, 16, u => X(30f * MathF.Max(0f, -Wave(u, 0.15f)))),
            Rotation("UpperArm.L", 1f, 16, u => X(24f * Wave(u)) * Z(5f)),
            Rotation("UpperArm.R", 1f, 16, u => X(-24f * Wave(u)) * Z(-5f)),
            Rotation("LowerArm.L", 1f, 16, u => X(-20f - (10f * Wave(u)))),
            Rotation("LowerArm.R", 1f, 16, u => X(-20f + (10f * Wave(u)))),
            Rotation("Hips", 1f, 16, u => Y(7f * Wave(u))),
            Rotation("Chest", 1f, 16, u => Y(-9f * Wave(u))),
            Translation("Hips", s_bones[0].Offset, 1f, 16, u => new Vector3(0f, 0.03f * MathF.Abs(Wave(u, 0.25f)) - 0.03f, 0f)),
        ]);

        gltf.AddAnimation("wave",
        [
            Rotation("UpperArm.R", 1.5f, 6, u => Z(u == 0f ? -6f : -130f), "CUBICSPLINE"),
            Rotation("LowerArm.R", 1.5f, 6, u => Z(u == 0f ? 0f : (((int)(u * 6f)) % 2 == 0 ? -25f : 25f)), "CUBICSPLINE"),
            Rotation("Head", 1.5f, 6, u => Z(u == 0f ? 0f : -6f) * Y(10f), "CUBICSPLINE"),
            Rotation("UpperArm.L", 1.5f, 6, _ => Z(6f), "CUBICSPLINE"),
        ]);
    }

    /// <summary>
    /// Paints horizontal bands four rows high, so rows 0 to 3 are blue and 4 to 7 cream, and
    /// returns them as PNG bytes. Since tubes map v along their length, the bands run around the
    /// torso and sleeves, eight to a segment.
    /// </summary>
    private static byte[] ShirtTexture()
    {
        var info = new SKImageInfo(32, 32, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                bool stripe = (y / 4) % 2 == 0;
                // Cream rather than white: lit white would read as the outline effect's white.
                bitmap.SetPixel(x, y, stripe ? new SKColor(60, 115, 215) : new SKColor(245, 222, 150));
            }
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Vertices and triangles of one material, every vertex bound to one or two joints.</summary>
    private sealed class Part
    {
        public List<Vector3> Positions { get; } = [];

        public List<Vector3> Normals { get; } = [];

        public List<Vector2> Uv { get; } = [];

        public List<ushort> Joints { get; } = [];

        public List<Vector4> Weights { get; } = [];

        public List<int> Indices { get; } = [];

        /// <summary>A rounded tube from <paramref name="from"/> to <paramref name="to"/>; its start ring is shared half and half with <paramref name="startJoint"/>.</summary>
        public void Segment(Vector3 from, Vector3 to, float fromRadius, float toRadius, int joint, int startJoint)
        {
            var axis = Vector3.Normalize(to - from);
            // Picks a helper direction well away from the axis, because the cross product of
            // nearly parallel vectors is close to zero and cannot be normalized reliably.
            var side = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
            var u = Vector3.Normalize(Vector3.Cross(axis, side));
            // With v built this way, u cross v points along the axis; the triangle order here and
            // the flip test in Cap both depend on that.
            var v = Vector3.Cross(axis, u);
            const int rings = 4;
            // Remembers where this shape's vertices begin, as a Part usually holds several shapes
            // and indices count from its first vertex.
            int start = Positions.Count;
            for (int r = 0; r <= rings; r++)
            {
                float t = r / (float)rings;
                // Swells the middle by 12 percent and leaves the ends alone, so the end rings keep
                // the radii the caps are drawn with. An upper arm halfway along has 0.0525 * 1.12
                // = 0.0588.
                float bulge = 1f + (0.12f * MathF.Sin(t * MathF.PI));
                float radius = (fromRadius + ((toRadius - fromRadius) * t)) * bulge;
                var center = Vector3.Lerp(from, to, t);
                for (int s = 0; s <= Sides; s++)
                {
                    float a = s * 2f * MathF.PI / Sides;
                    var normal = (MathF.Cos(a) * u) + (MathF.Sin(a) * v);
                    Add(center + (normal * radius), normal, new Vector2(s / (float)Sides, t), r == 0 && startJoint != joint ? (joint, startJoint, 0.5f) : (joint, joint, 1f));
                }
            }

            for (int r = 0; r < rings; r++)
            {
                for (int s = 0; s < Sides; s++)
                {
                    int a = start + (r * (Sides + 1)) + s;
                    int b = a + Sides + 1;
                    // Splits each quad into two triangles that face outwards. For the first quad
                    // of an empty Part, a is 0 and b is 13, giving 0, 1, 13 and 1, 14, 13.
                    Indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
                }
            }

            // The start cap takes the same binding as the first ring; otherwise the two would part
            // when the joint bends. Cap only ever asks for ring 0.
            Cap(from, -axis, fromRadius, u, v, r => r == 0 && startJoint != joint ? (joint, startJoint, 0.5f) : (joint, joint, 1f));
            Cap(to, axis, toRadius, u, v, _ => (joint, joint, 1f));
        }

        /// <summary>
        /// Goes from the top pole to the bottom in 8 stacks, all bound to one joint. Every radius
        /// must be non-zero because the normals divide by it.
        /// </summary>
        public void Ellipsoid(Vector3 center, Vector3 radii, int joint)
        {
            const int stacks = 8;
            int start = Positions.Count;
            for (int i = 0; i <= stacks; i++)
            {
                float phi = i * MathF.PI / stacks;
                for (int s = 0; s <= Sides; s++)
                {
                    float theta = s * 2f * MathF.PI / Sides;
                    var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                    // Dividing by the radii, rather than multiplying, keeps the normal
                    // perpendicular to a stretched surface; the two agree only on a sphere.
                    var normal = Vector3.Normalize(unit / radii);
                    Add(center + (unit * radii), normal, new Vector2(s / (float)Sides, i / (float)stacks), (joint, joint, 1f));
                }
            }

            for (int i = 0; i < stacks; i++)
            {
                for (int s = 0; s < Sides; s++)
                {
                    int a = start + (i * (Sides + 1)) + s;
                    int b = a + Sides + 1;
                    // At the poles a whole ring collapses to one point, so one triangle of each
                    // quad there has no area and draws nothing.
                    Indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
                }
            }
        }

        /// <summary>
        /// Closes a tube end with a flat fan around a hub. The rim vertices repeat the tube's end
        /// ring because they need the cap's normal instead of the radial one, and they share one
        /// uv, so the cap has no stripes.
        /// </summary>
        private void Cap(Vector3 center, Vector3 normal, float radius, Vector3 u, Vector3 v, Func<int, (int, int, float)> binding)
        {
            int hub = Positions.Count;
            Add(center, normal, new Vector2(0.5f, 0.5f), binding(0));
            for (int s = 0; s <= Sides; s++)
            {
                float a = s * 2f * MathF.PI / Sides;
                Add(center + (((MathF.Cos(a) * u) + (MathF.Sin(a) * v)) * radius), normal, new Vector2(0.5f, 0.5f), binding(0));
            }

            // Counter-clockwise seen from outside, as glTF wants its fronts.
            bool flip = Vector3.Dot(Vector3.Cross(u, v), normal) > 0f;
            for (int s = 0; s < Sides; s++)
            {
                if (flip)
                {
                    Indices.AddRange([hub, hub + 1 + s, hub + 2 + s]);
                }
                else
                {
                    Indices.AddRange([hub, hub + 2 + s, hub + 1 + s]);
                }
            }
        }

        private void Add(Vector3 position, Vector3 normal, Vector2 uv, (int Joint, int Other, float Weight) binding)
        {
            Positions.Add(position);
            Normals.Add(normal);
            Uv.Add(uv);
            Joints.AddRange([(ushort)binding.Joint, (ushort)binding.Other, 0, 0]);
            // The weights always sum to 1. A vertex with a single joint names it twice and puts
            // all the weight on the first slot, and the unused slots point at joint 0 with weight
            // 0.
            Weights.Add(binding.Joint == binding.Other ? new Vector4(1f, 0f, 0f, 0f) : new Vector4(binding.Weight, 1f - binding.Weight, 0f, 0f));
        }
    }
}
