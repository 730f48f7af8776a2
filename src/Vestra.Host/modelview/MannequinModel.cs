using System.Numerics;
using Vestra.Engine.Animation;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Particles;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Host.Effects;
using Vestra.Host.Script;

namespace Vestra.Host.ModelView;

/// <summary>
/// The sample game's model: a mannequin about 1.8 units tall standing on y = 0 and facing −z (towards a
/// model view's default camera), drawn with "Vestra/HeroHigh" (one shared material, vertex colours), with
/// a key light above and to the front left. Its head, hips and legs are the root's mesh; the torso is the
/// child "body" and the arms "arm_l" and "arm_r" (pivoted at the shoulders), so clips can move them. The
/// root carries an <see cref="Animator"/> without a controller (the game gives it one) and an
/// <see cref="AnimationEventListener"/>; the child "fx" carries a particle system that waits to be played.
/// The component owns the meshes and materials it made and frees them with the model.
/// </summary>
public sealed class MannequinModel : Component
{
    public const string TemplateName = "Mannequin";

    private static readonly Color32 s_skin = new(240, 200, 165);
    private static readonly Color32 s_shirt = new(60, 115, 215);
    private static readonly Color32 s_trousers = new(45, 50, 75);
    private static readonly Color32 s_shoes = new(30, 25, 25);
    private static readonly Color32 s_eyes = new(20, 20, 30);
    private static readonly Vector3 s_shoulder = new(0.33f, 1.30f, 0f);

    private readonly List<Mesh> _meshes = [];
    private readonly List<Material> _materials = [];

    /// <summary>A new mannequin, a root object with its parts, renderers, animation components, particles and light.</summary>
    public static SceneObject Create()
    {
        var root = new SceneObject(TemplateName);
        var model = root.AddComponent<MannequinModel>();
        var material = model.Own(new Material(Shader.Find(HeroShaders.High)!) { Name = TemplateName });
        model.Draw(root, BuildRootMesh(), material);
        model.Draw(Part(root, "body", Vector3.Zero), BuildBodyMesh(), material);
        model.Draw(Part(root, "arm_l", new Vector3(-s_shoulder.X, s_shoulder.Y, 0f)), BuildArmMesh("arm_l"), material);
        model.Draw(Part(root, "arm_r", s_shoulder), BuildArmMesh("arm_r"), material);

        var fx = Part(root, "fx", new Vector3(0f, 1.05f, -0.25f));
        // A plain burst until the game gives the system settings of its own.
        fx.AddComponent<ParticleSystem>().Settings = new ParticleSystemSettings(TemplateName + " sparkles")
        {
            PlayOnAwake = false,
            Looping = false,
            Duration = 1f,
            RateOverTime = 0f,
            Bursts = [new ParticleBurst(0f, 40)],
            StartLifetime = new ValueRange(0.6f, 1.1f),
            StartSpeed = new ValueRange(0.5f, 1.2f),
            StartSize = new ValueRange(0.06f, 0.14f),
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.25f,
            MaxParticles = 200,
        };
        fx.AddComponent<ParticleSystemRenderer>().SharedMaterial = model.Own(new Material(Shader.Find(ParticleShaders.Additive)!) { Name = TemplateName + " sparkles" });

        root.AddComponent<Animator>();
        root.AddComponent<AnimationEventListener>();
        root.AddComponent<QualityActorPoint>().LowHideList = [fx];

        var light = new SceneObject("KeyLight");
        light.SetParent(root, keepWorldPose: false);
        light.LocalEulerAngles = new Vector3(55f, 25f, 0f);
        light.AddComponent(new Light { Intensity = 0.9f });
        return root;
    }

    /// <summary>The whole mannequin as one mesh, for scenes that show it standing still: every part in one sub-mesh, colours per vertex.</summary>
    public static Mesh BuildMesh()
    {
        var parts = new MeshParts();
        AddRootParts(parts);
        parts.Box(new Vector3(0f, 1.02f, 0f), new Vector3(0.5f, 0.56f, 0.28f), s_shirt);
        parts.Box(new Vector3(-0.33f, 1.02f, 0f), new Vector3(0.13f, 0.56f, 0.14f), s_shirt);
        parts.Box(new Vector3(0.33f, 1.02f, 0f), new Vector3(0.13f, 0.56f, 0.14f), s_shirt);
        parts.Box(new Vector3(-0.33f, 0.66f, 0f), new Vector3(0.11f, 0.16f, 0.12f), s_skin);
        parts.Box(new Vector3(0.33f, 0.66f, 0f), new Vector3(0.11f, 0.16f, 0.12f), s_skin);
        return parts.ToMesh(TemplateName);
    }

    // What stays on the articulated mannequin's root: head, hips, legs and shoes.
    private static Mesh BuildRootMesh()
    {
        var parts = new MeshParts();
        AddRootParts(parts);
        return parts.ToMesh(TemplateName);
    }

    private static void AddRootParts(MeshParts parts)
    {
        parts.Sphere(new Vector3(0f, 1.58f, 0f), 0.21f, s_skin);
        parts.Box(new Vector3(0f, 1.33f, 0f), new Vector3(0.1f, 0.1f, 0.1f), s_skin);
        parts.Box(new Vector3(-0.065f, 1.62f, -0.198f), new Vector3(0.045f, 0.05f, 0.02f), s_eyes);
        parts.Box(new Vector3(0.065f, 1.62f, -0.198f), new Vector3(0.045f, 0.05f, 0.02f), s_eyes);
        parts.Box(new Vector3(0f, 0.68f, 0f), new Vector3(0.46f, 0.14f, 0.26f), s_trousers);
        parts.Box(new Vector3(-0.12f, 0.34f, 0f), new Vector3(0.18f, 0.6f, 0.2f), s_trousers);
        parts.Box(new Vector3(0.12f, 0.34f, 0f), new Vector3(0.18f, 0.6f, 0.2f), s_trousers);
        parts.Box(new Vector3(-0.12f, 0.02f, -0.04f), new Vector3(0.19f, 0.06f, 0.3f), s_shoes);
        parts.Box(new Vector3(0.12f, 0.02f, -0.04f), new Vector3(0.19f, 0.06f, 0.3f), s_shoes);
    }

    private static Mesh BuildBodyMesh()
    {
        var parts = new MeshParts();
        parts.Box(new Vector3(0f, 1.02f, 0f), new Vector3(0.5f, 0.56f, 0.28f), s_shirt);
        return parts.ToMesh(TemplateName + " body");
    }

    // An arm hanging from its shoulder pivot: the sleeve, then the hand.
    private static Mesh BuildArmMesh(string name)
    {
        var parts = new MeshParts();
        parts.Box(new Vector3(0f, 1.02f - s_shoulder.Y, 0f), new Vector3(0.13f, 0.56f, 0.14f), s_shirt);
        parts.Box(new Vector3(0f, 0.66f - s_shoulder.Y, 0f), new Vector3(0.11f, 0.16f, 0.12f), s_skin);
        return parts.ToMesh(TemplateName + " " + name);
    }

    private static SceneObject Part(SceneObject root, string name, Vector3 position)
    {
        var part = new SceneObject(name);
        part.SetParent(root, keepWorldPose: false);
        part.LocalPosition = position;
        return part;
    }

    private void Draw(SceneObject obj, Mesh mesh, Material material)
    {
        _meshes.Add(mesh);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private Material Own(Material material)
    {
        _materials.Add(material);
        return material;
    }

    protected override void OnDestroyed()
    {
        foreach (var mesh in _meshes)
        {
            mesh.Dispose();
        }

        foreach (var material in _materials)
        {
            material.Dispose();
        }

        _meshes.Clear();
        _materials.Clear();
    }

    /// <summary>Primitive pieces moved and scaled into one vertex list.</summary>
    private sealed class MeshParts
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Vector2> _uv = [];
        private readonly List<Color32> _colors = [];
        private readonly List<int> _triangles = [];

        public void Box(Vector3 centre, Vector3 size, Color32 color) => Add(PrimitiveMeshes.CreateCube(1f), centre, size, color);

        public void Sphere(Vector3 centre, float radius, Color32 color) => Add(PrimitiveMeshes.CreateSphere(radius, 20, 14), centre, Vector3.One, color);

        public Mesh ToMesh(string name) => new(name)
        {
            Vertices = [.. _vertices],
            Normals = [.. _normals],
            Uv = [.. _uv],
            Colors = [.. _colors],
            Triangles = [.. _triangles],
        };

        // Scaling only along the axes keeps the cube's face normals and the sphere's (uniform) normals right.
        private void Add(Mesh piece, Vector3 centre, Vector3 scale, Color32 color)
        {
            int first = _vertices.Count;
            var vertices = piece.Vertices;
            var normals = piece.Normals!;
            var uv = piece.Uv!;
            for (int i = 0; i < vertices.Length; i++)
            {
                _vertices.Add(centre + (vertices[i] * scale));
                _normals.Add(normals[i]);
                _uv.Add(uv[i]);
                _colors.Add(color);
            }

            foreach (int index in piece.Triangles)
            {
                _triangles.Add(first + index);
            }
        }
    }
}
