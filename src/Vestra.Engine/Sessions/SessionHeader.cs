namespace Vestra.Engine.Sessions;

/// <summary>
/// What a recording was made of: the engine's version, the game (its folder's name and a hash of its
/// main.lua) and the options that change what the game does, in order.
/// </summary>
public sealed record SessionHeader(string EngineVersion, string GameName, string GameHash, IReadOnlyList<KeyValuePair<string, string>> Options)
{
    /// <summary>The value of option <paramref name="key"/>, or null.</summary>
    public string? Option(string key)
    {
        foreach (var (k, v) in Options)
        {
            if (k == key)
            {
                return v;
            }
        }

        return null;
    }
}
