using System.Numerics;
using Vestra.Engine.Core;
using Vestra.Engine.Mathematics;

namespace Vestra.Engine.Rendering;

/// <summary>
/// A shader as data: a name to be found by, passes drawn in order, declared properties with defaults,
/// the keywords it is compiled for (each enabled combination is its own GPU variant, at most 64
/// keywords), tags (replacement rendering matches on them), a render queue, whether it has an
/// instanced variant and which float properties that variant reads per copy. The static members are the
/// process-wide face: look-up by name and the globals.
/// </summary>
public sealed class Shader
{
    /// <summary>Queues at or below this draw opaque, front to back in submission order; above it back to front.</summary>
    public const int OpaqueQueueLimit = 2500;

    public const int GeometryQueue = 2000;

    public const int TransparentQueue = 3000;

    public const int MaxKeywords = 64;

    /// <summary>Float properties an instanced variant can read per copy: one vec4 attribute holds them.</summary>
    public const int MaxInstancedProperties = 4;

    private readonly ShaderProperty[] _properties;
    private readonly string[] _keywords;
    private readonly int[] _keywordIds;
    private readonly Dictionary<string, string> _tags;
    private readonly string[] _instancedProperties;
    private readonly int[] _instancedPropertyIds;

    public Shader(
        string name,
        IReadOnlyList<ShaderPass> passes,
        IReadOnlyList<ShaderProperty>? properties = null,
        IReadOnlyList<string>? keywords = null,
        IReadOnlyDictionary<string, string>? tags = null,
        int renderQueue = GeometryQueue,
        bool supportsInstancing = true,
        IReadOnlyList<string>? instancedProperties = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(passes);
        if (passes.Count == 0)
        {
            throw new ArgumentException($"Shader '{name}' needs at least one pass.", nameof(passes));
        }

        Name = name;
        var passArray = new ShaderPass[passes.Count];
        for (int i = 0; i < passArray.Length; i++)
        {
            var pass = passes[i] ?? throw new ArgumentException($"Shader '{name}' has a missing pass {i}.", nameof(passes));
            if (pass.Shader is not null)
            {
                throw new ArgumentException($"Pass '{pass.Name}' already belongs to shader '{pass.Shader.Name}'; make a new pass.", nameof(passes));
            }

            pass.Shader = this;
            pass.Index = i;
            passArray[i] = pass;
        }

        Passes = passArray;
        _properties = properties?.ToArray() ?? [];
        _keywords = keywords?.Distinct(StringComparer.Ordinal).ToArray() ?? [];
        if (_keywords.Length > MaxKeywords)
        {
            throw new ArgumentException($"Shader '{name}' declares {_keywords.Length} keywords; at most {MaxKeywords} fit a variant key.", nameof(keywords));
        }

        _keywordIds = Array.ConvertAll(_keywords, ShaderIds.Get);
        _tags = tags is null ? new(StringComparer.Ordinal) : new(tags, StringComparer.Ordinal);
        RenderQueue = renderQueue;
        SupportsInstancing = supportsInstancing;
        _instancedProperties = instancedProperties?.Distinct(StringComparer.Ordinal).ToArray() ?? [];
        if (_instancedProperties.Length > MaxInstancedProperties)
        {
            throw new ArgumentException($"Shader '{name}' reads {_instancedProperties.Length} properties per copy; at most {MaxInstancedProperties} fit its instance attribute.", nameof(instancedProperties));
        }

        if (_instancedProperties.Length > 0 && !supportsInstancing)
        {
            throw new ArgumentException($"Shader '{name}' has no instanced variant to read per-copy properties in.", nameof(instancedProperties));
        }

        _instancedPropertyIds = Array.ConvertAll(_instancedProperties, ShaderIds.Get);
    }

    public string Name { get; }

    public IReadOnlyList<ShaderPass> Passes { get; }

    public int PassCount => Passes.Count;

    public IReadOnlyList<ShaderProperty> Properties => _properties;

    /// <summary>The keywords variants are compiled for, in bit order of a variant key.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    internal ReadOnlySpan<int> KeywordIds => _keywordIds;

    public IReadOnlyDictionary<string, string> Tags => _tags;

    public int RenderQueue { get; }

    public bool SupportsInstancing { get; }

    /// <summary>
    /// Float properties whose values may differ between the copies of one instanced draw: in the
    /// instanced variant the k-th is component k of the vertex input vs_InstanceData, not a uniform. Draws
    /// of one mesh and material whose property blocks differ only in these are batched into one draw.
    /// </summary>
    public IReadOnlyList<string> InstancedProperties => _instancedProperties;

    internal ReadOnlySpan<int> InstancedPropertyIds => _instancedPropertyIds;

    /// <summary>The tag's value, or "" when the shader has no such tag.</summary>
    public string GetTag(string tag) => _tags.GetValueOrDefault(tag, string.Empty);

    public ShaderProperty? FindProperty(int id)
    {
        foreach (var p in _properties)
        {
            if (p.Id == id)
            {
                return p;
            }
        }

        return null;
    }

    public ShaderProperty? FindProperty(string name) => FindProperty(ShaderIds.Get(name));

    public bool HasProperty(int id) => FindProperty(id) is not null;

    /// <summary>The bit of <paramref name="keywordId"/> in a variant key, or -1 when the shader has no such keyword.</summary>
    public int KeywordBit(int keywordId)
    {
        for (int i = 0; i < _keywordIds.Length; i++)
        {
            if (_keywordIds[i] == keywordId)
            {
                return i;
            }
        }

        return -1;
    }

    public int FindPass(string passName)
    {
        for (int i = 0; i < Passes.Count; i++)
        {
            if (string.Equals(Passes[i].Name, passName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public override string ToString() => Name;

    // ---- the process-wide face ----

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name) => Registry.Find(name);

    public static int PropertyToID(string name) => ShaderIds.Get(name);

    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);

    public static void SetGlobalFloat(int id, float value) => Globals.SetFloat(id, value);

    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(name, value);

    public static void SetGlobalColor(string name, Color value) => Globals.SetColor(name, value);

    public static void SetGlobalMatrix(string name, in Matrix4x4 value) => Globals.SetMatrix(name, value);

    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(name, value);

    public static void SetGlobalVectorArray(string name, ReadOnlySpan<Vector4> values) => Globals.SetVectorArray(name, values);

    public static void SetGlobalFloatArray(string name, ReadOnlySpan<float> values) => Globals.SetFloatArray(name, values);

    public static void SetGlobalMatrixArray(string name, ReadOnlySpan<Matrix4x4> values) => Globals.SetMatrixArray(name, values);

    public static void EnableKeyword(string keyword) => Globals.EnableKeyword(keyword);

    public static void DisableKeyword(string keyword) => Globals.DisableKeyword(keyword);

    public static bool IsKeywordEnabled(string keyword) => Globals.IsKeywordEnabled(keyword);

    private static ShaderRegistry Registry => EngineRuntime.Current.Renderer.Shaders;

    private static ShaderGlobals Globals => EngineRuntime.Current.Renderer.Globals;
}
