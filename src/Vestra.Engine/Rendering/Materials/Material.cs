using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A shader with values for it: named floats, vectors, colours, textures (each with scale and offset)
/// and matrices, and keywords. A property the material has not been given reads as the shader's
/// declared default. Materials are shared by every renderer that holds them; a renderer's own copy is
/// made with <see cref="Material(Material)"/> (see <see cref="Renderer.Materials"/>).
/// </summary>
public sealed class Material : IDisposable
{
    public static readonly int MainTexId = ShaderIds.Get("_MainTex");
    public static readonly int ColorId = ShaderIds.Get("_Color");

    private readonly List<int> _keywords = [];
    private Shader _shader;
    private int _renderQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>A copy: the same shader, values, keywords, queue and instancing switch.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        CopyPropertiesFrom(source);
    }

    public string Name { get; set; }

    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
        }
    }

    /// <summary>The values set on this material (not the shader defaults).</summary>
    public ShaderValueTable Values { get; } = new();

    /// <summary>The queue this material draws in: its own when set, else its shader's. Set -1 to follow the shader.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = value < 0 ? -1 : value;
    }

    /// <summary>Whether instanced draws may use this material (they are refused otherwise).</summary>
    public bool EnableInstancing { get; set; }

    public int PassCount => _shader.PassCount;

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<int> KeywordIds => _keywords;

    // ---- values ----

    /// <summary>Whether the shader declares the property or the material holds a value for it.</summary>
    public bool HasProperty(int id) => _shader.HasProperty(id) || Values.Contains(id);

    public bool HasProperty(string name) => HasProperty(ShaderIds.Get(name));

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    public void SetFloat(string name, float value) => SetFloat(ShaderIds.Get(name), value);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public float GetFloat(int id)
    {
        if (Values.TryGetFloat(id, out float v))
        {
            return v;
        }

        return Values.TryGetVector(id, out var vector) ? vector.X : _shader.FindProperty(id)?.DefaultValue.X ?? 0f;
    }

    public float GetFloat(string name) => GetFloat(ShaderIds.Get(name));

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => SetVector(ShaderIds.Get(name), value);

    public Vector4 GetVector(int id) => Values.TryGetVector(id, out var v) ? v : _shader.FindProperty(id)?.DefaultValue ?? default;

    public Vector4 GetVector(string name) => GetVector(ShaderIds.Get(name));

    public void SetColor(int id, Color value) => Values.SetColor(id, value);

    public void SetColor(string name, Color value) => SetColor(ShaderIds.Get(name), value);

    public Color GetColor(int id) => Color.FromVector4(GetVector(id));

    public Color GetColor(string name) => GetColor(ShaderIds.Get(name));

    public void SetMatrix(int id, in Matrix4x4 value) => Values.SetMatrix(id, value);

    public void SetMatrix(string name, in Matrix4x4 value) => SetMatrix(ShaderIds.Get(name), value);

    public Matrix4x4 GetMatrix(int id) => Values.TryGetMatrix(id, out var m) ? m : Matrix4x4.Identity;

    public Matrix4x4 GetMatrix(string name) => GetMatrix(ShaderIds.Get(name));

    public void SetTexture(int id, Texture? texture) => Values.SetTexture(id, texture);

    public void SetTexture(string name, Texture? texture) => SetTexture(ShaderIds.Get(name), texture);

    public Texture? GetTexture(int id) => Values.TryGetTexture(id, out var t) ? t : null;

    public Texture? GetTexture(string name) => GetTexture(ShaderIds.Get(name));

    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(ShaderIds.Get(name), values);

    public void SetFloatArray(string name, ReadOnlySpan<float> values) => Values.SetFloatArray(ShaderIds.Get(name), values);

    public void SetTextureOffset(int id, Vector2 offset) => Values.SetTextureOffset(id, offset);

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(ShaderIds.Get(name), offset);

    public void SetTextureScale(int id, Vector2 scale) => Values.SetTextureScale(id, scale);

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(ShaderIds.Get(name), scale);

    public Vector2 GetTextureOffset(int id)
    {
        var st = TextureScaleOffset(id);
        return new Vector2(st.Z, st.W);
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(ShaderIds.Get(name));

    public Vector2 GetTextureScale(int id)
    {
        var st = TextureScaleOffset(id);
        return new Vector2(st.X, st.Y);
    }

    public Vector2 GetTextureScale(string name) => GetTextureScale(ShaderIds.Get(name));

    /// <summary>"_MainTex".</summary>
    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTexId);
        set => SetTextureOffset(MainTexId, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTexId);
        set => SetTextureScale(MainTexId, value);
    }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    /// <summary>Takes every value, keyword, the queue and the instancing switch of <paramref name="other"/> (not its shader or name).</summary>
    public void CopyPropertiesFrom(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Values.CopyFrom(other.Values);
        _keywords.Clear();
        _keywords.AddRange(other._keywords);
        _renderQueue = other._renderQueue;
        EnableInstancing = other.EnableInstancing;
    }

    private Vector4 TextureScaleOffset(int id)
    {
        int i = Values.IndexOf(id);
        if (i >= 0 && Values[i].Kind == ShaderPropertyKind.Texture)
        {
            return Values[i].ScaleOffset;
        }

        return new Vector4(1f, 1f, 0f, 0f);
    }

    // ---- keywords ----

    public void EnableKeyword(string keyword)
    {
        int id = ShaderIds.Get(keyword);
        if (!_keywords.Contains(id))
        {
            _keywords.Add(id);
        }
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(ShaderIds.Get(keyword));

    public bool IsKeywordEnabled(string keyword) => IsKeywordEnabled(ShaderIds.Get(keyword));

    public bool IsKeywordEnabled(int keywordId) => _keywords.Contains(keywordId);

    // ---- immediate drawing ----

    /// <summary>Makes pass <paramref name="pass"/> of this material current for the immediate quads that follow.</summary>
    public bool SetPass(int pass) => EngineRuntime.Current.Renderer.Immediate.SetPass(this, pass);

    /// <summary>Destroys the material: renderers and draws skip it from now on.</summary>
    public void Dispose() => IsDestroyed = true;

    public override string ToString() => Name;
}
