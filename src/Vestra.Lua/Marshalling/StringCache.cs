namespace Vestra.Lua.Marshalling;

/// <summary>
/// Managed copies of short ASCII Lua strings, keyed by the Lua string's address. Lua interns short
/// strings, so the same text keeps its address while it lives; a hit is still checked byte for byte,
/// because a collected string's address can be reused by another.
/// </summary>
internal static unsafe class StringCache
{
    private const int Size = 512;
    private const int MaxLength = 40;
    private static readonly nint[] s_keys = new nint[Size];
    private static readonly string?[] s_values = new string?[Size];

    public static string Get(byte* p, int len)
    {
        if (len == 0)
        {
            return string.Empty;
        }

        if (len > MaxLength)
        {
            return System.Text.Encoding.UTF8.GetString(p, len);
        }

        int i = (int)(((nuint)p >> 4) ^ ((nuint)p >> 13)) & (Size - 1);
        var cached = s_values[i];
        if (cached is not null && s_keys[i] == (nint)p && cached.Length == len && Same(cached, p, len))
        {
            return cached;
        }

        for (int k = 0; k < len; k++)
        {
            if (p[k] >= 0x80)
            {
                return System.Text.Encoding.UTF8.GetString(p, len);
            }
        }

        var s = System.Text.Encoding.UTF8.GetString(p, len);
        s_keys[i] = (nint)p;
        s_values[i] = s;
        return s;
    }

    private static bool Same(string s, byte* p, int len)
    {
        for (int k = 0; k < len; k++)
        {
            if (s[k] != p[k])
            {
                return false;
            }
        }

        return true;
    }
}
