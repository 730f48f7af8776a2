namespace Vestra.Engine.Rendering;

/// <summary>
/// Interned names of shader properties and keywords. An id is a small positive number that stays the
/// same for the life of the process, so per-frame code looks values up by id and never by string.
/// </summary>
public static class ShaderIds
{
    private static readonly Lock s_gate = new();
    private static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    private static string[] s_names = new string[64];
    private static int s_count = 1; // 0 stays "no property"

    /// <summary>One more than the largest id handed out so far.</summary>
    public static int Capacity => Volatile.Read(ref s_count);

    public static int Get(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_gate)
        {
            if (s_ids.TryGetValue(name, out int id))
            {
                return id;
            }

            id = s_count;
            if (id == s_names.Length)
            {
                Array.Resize(ref s_names, id * 2);
            }

            s_names[id] = name;
            s_ids.Add(name, id);
            Volatile.Write(ref s_count, id + 1);
            return id;
        }
    }

    /// <summary>The id of <paramref name="name"/> if it has been interned; 0 otherwise.</summary>
    public static int Find(string name)
    {
        lock (s_gate)
        {
            return s_ids.GetValueOrDefault(name);
        }
    }

    public static string NameOf(int id)
    {
        var names = Volatile.Read(ref s_names);
        if (id <= 0 || id >= Capacity || names[id] is null)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "Not a shader property or keyword id; get one from ShaderIds.Get.");
        }

        return names[id];
    }
}
