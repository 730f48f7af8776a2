using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Host.ModelView;

/// <summary>
/// The sample game's model: a mannequin about 1.8 units tall standing on y = 0 and facing −z (towards a
/// model view's default camera), one mesh of coloured boxes and a sphere drawn with "Vestra/Lit", with
/// a key light above and to the front left. The component owns the mesh and material it made and frees
/// them with the model.
/// </summary>
public sealed class MannequinModel : Component
{
    public const string TemplateName = "Mannequin";

    private static readonly Color32 s_skin = new(240, 200, 165);
    private static readonly Color32 s_shirt = new(60, 115, 215);
    private static readonly Color32 s_trousers = new(45, 50, 75);
    private static readonly Color32 s_shoes = new(30, 25, 25);
    private static readonly Color32 s_eyes = new(20, 20, 30);

    private Mesh? _mesh;
    private Material? _material;

    /// <summary>A new mannequin, a root object with its renderer and light.</summary>
    public static SceneObject Create()
    {
        var root = new SceneObject(TemplateName);
        var model = root.AddComponent<MannequinModel>();
        model._mesh = BuildMesh();
        model._material = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = TemplateName };
        root.AddComponent<MeshFilter>().SharedMesh = model._mesh;
        root.AddComponent<MeshRenderer>().SharedMaterial = model._material;

        var light = new SceneObject("KeyLight");
        light.SetParent(root, keepWorldPose: false);
        light.LocalEulerAngles = new Vector3(55f, 25f, 0f);
        light.AddComponent(new Light { Intensity = 0.9f });
        return root;
    }

    /// <summary>The mannequin's mesh: every part in one sub-mesh, colours per vertex.</summary>
    public static Mesh BuildMesh()
    {
        var parts = new MeshParts();
        parts.Sphere(new Vector3(0f, 1.58f, 0f), 0.21f, s_skin);
        parts.Box(new Vector3(0f, 1.33f, 0f), new Vector3(0.1f, 0.1f, 0.1f), s_skin);
        parts.Box(new Vector3(-0.065f, 1.62f, -0.198f), new Vector3(0.045f, 0.05f, 0.02f), s_eyes);
        parts.Box(new Vector3(0.065f, 1.62f, -0.198f), new Vector3(0.045f, 0.05f, 0.02f), s_eyes);
        parts.Box(new Vector3(0f, 1.02f, 0f), new Vector3(0.5f, 0.56f, 0.28f), s_shirt);
        parts.Box(new Vector3(-0.33f, 1.02f, 0f), new Vector3(0.13f, 0.56f, 0.14f), s_shirt);
        parts.Box(new Vector3(0.33f, 1.02f, 0f), new Vector3(0.13f, 0.56f, 0.14f), s_shirt);
        parts.Box(new Vector3(-0.33f, 0.66f, 0f), new Vector3(0.11f, 0.16f, 0.12f), s_skin);
        parts.Box(new Vector3(0.33f, 0.66f, 0f), new Vector3(0.11f, 0.16f, 0.12f), s_skin);
        parts.Box(new Vector3(0f, 0.68f, 0f), new Vector3(0.46f, 0.14f, 0.26f), s_trousers);
        parts.Box(new Vector3(-0.12f, 0.34f, 0f), new Vector3(0.18f, 0.6f, 0.2f), s_trousers);
        parts.Box(new Vector3(0.12f, 0.34f, 0f), new Vector3(0.18f, 0.6f, 0.2f), s_trousers);
        parts.Box(new Vector3(-0.12f, 0.02f, -0.04f), new Vector3(0.19f, 0.06f, 0.3f), s_shoes);
        parts.Box(new Vector3(0.12f, 0.02f, -0.04f), new Vector3(0.19f, 0.06f, 0.3f), s_shoes);
        return parts.ToMesh(TemplateName);
    }

    protected override void OnDestroyed()
    {
        _mesh?.Dispose();
        _material?.Dispose();
        _mesh = null;
        _material = null;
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
