using System.Numerics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// Immediate drawing for post-effects, into whatever target is current (inside a camera's after-render
/// step, that camera's target): save and restore the matrices, load an orthographic screen projection,
/// make a material pass current with <see cref="Material.SetPass"/>, draw quads.
/// </summary>
public sealed class ImmediateDrawing
{
    private readonly SceneRenderer _renderer;
    private readonly List<(Matrix4x4 Projection, Matrix4x4 ModelView)> _saved = [];
    private readonly ImmediateVertex[] _quad = new ImmediateVertex[4];
    private Material? _material;
    private int _pass;

    internal ImmediateDrawing(SceneRenderer renderer)
    {
        _renderer = renderer;
    }

    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 ModelView { get; private set; } = Matrix4x4.Identity;

    public void PushMatrix() => _saved.Add((Projection, ModelView));

    public void PopMatrix()
    {
        if (_saved.Count == 0)
        {
            throw new InvalidOperationException("PopMatrix without a PushMatrix; save the matrices before changing them.");
        }

        (Projection, ModelView) = _saved[^1];
        _saved.RemoveAt(_saved.Count - 1);
    }

    /// <summary>Projection of x and y from 0–1 over the whole target (z from −1 to 100), identity model-view.</summary>
    public void LoadOrtho()
    {
        Projection = OrthoScreenProjection;
        ModelView = Matrix4x4.Identity;
    }

    public void LoadIdentity() => ModelView = Matrix4x4.Identity;

    public void LoadProjectionMatrix(in Matrix4x4 projection) => Projection = projection;

    /// <summary>Applies <paramref name="matrix"/> to what is drawn, after the current model-view.</summary>
    public void MultMatrix(in Matrix4x4 matrix) => ModelView = matrix * ModelView;

    /// <summary>Makes <paramref name="pass"/> of <paramref name="material"/> current; false (and nothing current) when it has no such pass.</summary>
    public bool SetPass(Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (material.IsDestroyed || (uint)pass >= (uint)material.PassCount)
        {
            _material = null;
            return false;
        }

        _material = material;
        _pass = pass;
        return true;
    }

    /// <summary>Draws a quad with the current pass; corners in order, drawn as triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void DrawQuad(in ImmediateVertex a, in ImmediateVertex b, in ImmediateVertex c, in ImmediateVertex d)
    {
        _quad[0] = a;
        _quad[1] = b;
        _quad[2] = c;
        _quad[3] = d;
        DrawQuad(_quad);
    }

    public void DrawQuad(ReadOnlySpan<ImmediateVertex> corners)
    {
        if (corners.Length != 4)
        {
            throw new ArgumentException("A quad has four corners.", nameof(corners));
        }

        if (_material is null)
        {
            throw new InvalidOperationException("No material pass is current; call Material.SetPass first.");
        }

        var shader = _material.Shader;
        _renderer.Device.DrawImmediate(new ImmediateDrawCommand
        {
            Material = _material,
            PassIndex = Math.Min(_pass, shader.PassCount - 1),
            KeywordMask = ShaderKeywordMask.Compute(shader, _material, _renderer.Globals),
            Projection = Projection,
            ModelView = ModelView,
            Vertices = corners,
        });
    }

    /// <summary>The projection <see cref="LoadOrtho"/> loads, column-vector convention.</summary>
    public static Matrix4x4 OrthoScreenProjection { get; } = new(
        2f, 0f, 0f, 0f,
        0f, 2f, 0f, 0f,
        0f, 0f, 2f / 101f, 0f,
        -1f, -1f, -99f / 101f, 1f);

    internal int SavedDepth => _saved.Count;

    internal void EnterCamera(in Matrix4x4 projection, in Matrix4x4 view)
    {
        PushMatrix();
        Projection = projection;
        ModelView = view;
    }

    internal void LeaveCamera(int depth)
    {
        // An after-render step that forgot a PopMatrix must not leak its matrices into the next camera.
        while (_saved.Count > depth + 1)
        {
            _saved.RemoveAt(_saved.Count - 1);
        }

        PopMatrix();
    }
}
