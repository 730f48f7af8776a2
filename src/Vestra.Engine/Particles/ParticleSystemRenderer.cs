using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Particles;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as quads facing the camera that
/// renders, all in one draw with this renderer's material: one mesh of its own holds a quad per particle
/// the system may have (uv 0–1 across each quad, the particle's colour per vertex), rewritten for each
/// camera. Quads of particles that are gone collapse to a point. Its buffers grow only when the system's
/// capacity does.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static readonly Vector2 s_uv0 = new(0f, 0f);
    private static readonly Vector2 s_uv1 = new(0f, 1f);
    private static readonly Vector2 s_uv2 = new(1f, 1f);
    private static readonly Vector2 s_uv3 = new(1f, 0f);

    private Mesh? _mesh;
    private int _capacity;
    private int _written;

    /// <summary>The mesh drawn last (null before the first draw), for tools and tests.</summary>
    public Mesh? Mesh => _mesh;

    protected internal override void Collect(DrawCollector collector)
    {
        var system = SceneObject.GetComponent<ParticleSystem>();
        var material = SharedMaterial;
        if (system is null || material is null || material.IsDestroyed || system.ParticleCount == 0)
        {
            return;
        }

        var camera = collector.Camera;
        var right = camera?.SceneObject.Right ?? Vector3.UnitX;
        var up = camera?.SceneObject.Up ?? Vector3.UnitY;
        var mesh = MeshFor(system.Settings.MaxParticles);
        var origin = SceneObject.Position;
        bool local = system.Settings.SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = SceneObject.LocalToWorld;
        var settings = system.Settings;
        var sizeCurve = settings.SizeOverLifetime;
        var gradient = settings.ColorOverLifetime;

        var vertices = mesh.Vertices;
        var colors = mesh.Colors!;
        var particles = system.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float age = p.NormalizedAge;
            float half = 0.5f * p.StartSize * (sizeCurve?.Evaluate(age) ?? 1f);
            var color = gradient is null ? p.StartColor : p.StartColor * gradient.Evaluate(age);
            var centre = (local ? Vector3.Transform(p.Position, toWorld) : p.Position) - origin;
            var r = right * half;
            var u = up * half;
            int v = i * 4;
            vertices[v] = centre - r - u;
            vertices[v + 1] = centre - r + u;
            vertices[v + 2] = centre + r + u;
            vertices[v + 3] = centre + r - u;
            var c = color.ToColor32();
            colors[v] = c;
            colors[v + 1] = c;
            colors[v + 2] = c;
            colors[v + 3] = c;
        }

        // Quads used last time but not now collapse to a point.
        for (int v = particles.Length * 4; v < _written * 4; v++)
        {
            vertices[v] = Vector3.Zero;
        }

        _written = particles.Length;
        mesh.MarkVerticesChanged();
        collector.Add(mesh, 0, material, Matrix4x4.CreateTranslation(origin));
    }

    protected internal override void OnDestroyed()
    {
        _mesh?.Dispose();
        _mesh = null;
    }

    protected internal override Component CloneForInstantiate()
    {
        var copy = (ParticleSystemRenderer)base.CloneForInstantiate();
        copy._mesh = null;
        copy._capacity = 0;
        copy._written = 0;
        return copy;
    }

    private Mesh MeshFor(int capacity)
    {
        if (_mesh is not null && _capacity == capacity)
        {
            return _mesh;
        }

        _mesh?.Dispose();
        var mesh = new Mesh(SceneObject.Name + " particles");
        mesh.MarkDynamic();
        var uv = new Vector2[capacity * 4];
        var triangles = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4;
            uv[v] = s_uv0;
            uv[v + 1] = s_uv1;
            uv[v + 2] = s_uv2;
            uv[v + 3] = s_uv3;
            int t = q * 6;
            triangles[t] = v;
            triangles[t + 1] = v + 1;
            triangles[t + 2] = v + 2;
            triangles[t + 3] = v + 2;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v;
        }

        mesh.Vertices = new Vector3[capacity * 4];
        mesh.Uv = uv;
        mesh.Colors = new Color32[capacity * 4];
        mesh.Triangles = triangles;
        _mesh = mesh;
        _capacity = capacity;
        _written = 0;
        return mesh;
    }
}
