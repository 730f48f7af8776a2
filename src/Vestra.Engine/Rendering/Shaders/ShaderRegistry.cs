using Vestra.Engine.Logging;

namespace Vestra.Engine.Rendering;

/// <summary>The shaders that can be found by name: the engine's built-ins and any loaded with content.</summary>
public sealed class ShaderRegistry
{
    private readonly Dictionary<string, Shader> _shaders = new(StringComparer.Ordinal);

    internal ShaderRegistry()
    {
        foreach (var shader in BuiltinShaders.Create())
        {
            _shaders.Add(shader.Name, shader);
        }
    }

    public int Count => _shaders.Count;

    public IEnumerable<Shader> All => _shaders.Values;

    public Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _shaders.GetValueOrDefault(name);
    }

    /// <summary>Adds a shader; one with the same name is replaced (loaded content may override a built-in).</summary>
    public void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (_shaders.TryGetValue(shader.Name, out var old) && !ReferenceEquals(old, shader))
        {
            Log.Detail("Shader replaced: " + shader.Name);
        }

        _shaders[shader.Name] = shader;
    }

    public bool Unregister(string name) => _shaders.Remove(name);
}
