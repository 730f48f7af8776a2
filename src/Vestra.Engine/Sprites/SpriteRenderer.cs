using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Sprites;

/// <summary>
/// Draws a <see cref="Sprite"/> in the scene as a quad in the object's xy plane, facing -z, its pivot at
/// the object's origin, tinted by <see cref="Color"/>. Without a material of its own it draws with
/// "Vestra/UnlitTransparent"; the sprite's texture reaches the material as "_MainTex" through the
/// renderer's property block, so one material serves any number of sprites. The quad is rebuilt only
/// when the sprite changes, so flipping frames costs no allocation once every frame has been shown.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private MaterialPropertyBlock _block = new();
    private Vector3[] _corners = new Vector3[4];
    private Vector2[] _uv = new Vector2[4];
    private Material? _defaultMaterial;
    private Sprite? _sprite;
    private Sprite? _builtFor;
    private Mesh? _mesh;
    private Color _color = Color.White;
    private bool _blockDirty = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                _blockDirty = true;
            }
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                _blockDirty = true;
            }
        }
    }

    protected internal override void Collect(DrawCollector collector)
    {
        if (_sprite is null || _sprite.Texture.IsDisposed)
        {
            return;
        }

        var material = SharedMaterial ?? DefaultMaterial();
        if (material.IsDestroyed)
        {
            return;
        }

        var mesh = Quad(_sprite);
        if (_blockDirty)
        {
            _block.SetTexture(Material.MainTexId, _sprite.Texture);
            _block.SetColor("_Color", _color);
            SetPropertyBlock(_block);
            _blockDirty = false;
        }

        collector.Add(mesh, 0, material, SceneObject.LocalToWorld);
    }

    // A copy draws with its own quad and block; the sprite and material stay shared, as assets are.
    protected internal override Component CloneForInstantiate()
    {
        var copy = (SpriteRenderer)base.CloneForInstantiate();
        copy._block = new MaterialPropertyBlock();
        copy._corners = new Vector3[4];
        copy._uv = new Vector2[4];
        copy._mesh = null;
        copy._builtFor = null;
        copy._defaultMaterial = null;
        copy._blockDirty = true;
        return copy;
    }

    protected internal override void OnDestroyed()
    {
        _mesh?.Dispose();
        _mesh = null;
        _defaultMaterial?.Dispose();
        _defaultMaterial = null;
        base.OnDestroyed();
    }

    private Mesh Quad(Sprite sprite)
    {
        if (_mesh is not null && ReferenceEquals(_builtFor, sprite))
        {
            return _mesh;
        }

        var size = sprite.Size;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var rect = sprite.Rect;
        float w = sprite.Texture.Width;
        float h = sprite.Texture.Height;
        var uvMin = new Vector2(rect.X / w, rect.Y / h);
        var uvMax = new Vector2(rect.XMax / w, rect.YMax / h);

        // Corners bottom left, top left, top right, bottom right: clockwise seen from -z.
        _corners[0] = new(min.X, min.Y, 0f);
        _corners[1] = new(min.X, max.Y, 0f);
        _corners[2] = new(max.X, max.Y, 0f);
        _corners[3] = new(max.X, min.Y, 0f);
        _uv[0] = uvMin;
        _uv[1] = new(uvMin.X, uvMax.Y);
        _uv[2] = uvMax;
        _uv[3] = new(uvMax.X, uvMin.Y);
        if (_mesh is null)
        {
            _mesh = new Mesh("Sprite " + SceneObject.Name)
            {
                Vertices = _corners,
                Uv = _uv,
                Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
                Triangles = [0, 1, 2, 0, 2, 3],
            };
        }
        else
        {
            _mesh.MarkVerticesChanged();
        }

        _builtFor = sprite;
        return _mesh;
    }

    private Material DefaultMaterial()
    {
        if (_defaultMaterial is null)
        {
            var shader = Shader.Find(BuiltinShaders.UnlitTransparent) ?? throw new InvalidOperationException("The built-in shader '" + BuiltinShaders.UnlitTransparent + "' is missing.");
            _defaultMaterial = new Material(shader) { Name = "Sprites-Default" };
        }

        return _defaultMaterial;
    }
}
