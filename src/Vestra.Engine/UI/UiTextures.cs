/*
 * Maps case-sensitive names to textures for the UI renderer's lookups and disposes the registered
 * ones together with itself.
 */
using Vestra.Engine.Rendering;

namespace Vestra.Engine.UI;

/// <summary>Textures that UI images name by a path-like key ("startup/logo"); the registry owns them.</summary>
public sealed class UiTextures : IDisposable
{
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public void Register(string name, Texture texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(texture);
        _textures[name] = texture;
    }

    /// <summary>
    /// A texture disposed elsewhere counts as missing, so callers get null and never a dead
    /// texture.
    /// </summary>
    public Texture? Find(string? name) => name is not null && _textures.TryGetValue(name, out var t) && !t.IsDisposed ? t : null;

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            texture.Dispose();
        }

        _textures.Clear();
    }
}
