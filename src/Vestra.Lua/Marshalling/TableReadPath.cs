using Vestra.Lua.Binding;

namespace Vestra.Lua.Marshalling;

/// <summary>
/// The tables one read of a server is inside, outermost first, and the elements it has copied so far:
/// a table met again on the path contains itself. Each server has its own, as reads of two servers may
/// run at once on two threads.
/// </summary>
internal sealed class TableReadPath
{
    private readonly nint[] _tables = new nint[LuaMarshal.MaxTableDepth];

    public int Depth { get; private set; }

    /// <summary>Steps into <paramref name="table"/> holding <paramref name="count"/> elements; returns the depth to go back to.</summary>
    public int Enter(nint table, int count)
    {
        int depth = Depth;
        if (depth == 0)
        {
            Elements = 0;
        }
        else
        {
            for (int i = 0; i < depth; i++)
            {
                if (_tables[i] == table)
                {
                    throw new LuaConversionException("a table that contains itself cannot be passed to the host");
                }
            }

            if (depth == LuaMarshal.MaxTableDepth)
            {
                throw new LuaConversionException($"a table nested more than {LuaMarshal.MaxTableDepth} levels deep cannot be passed to the host");
            }
        }

        Elements += count;
        if (count < 0 || Elements > LuaMarshal.MaxTableElements)
        {
            throw new LuaConversionException($"a table of more than {LuaMarshal.MaxTableElements} elements in all cannot be passed to the host");
        }

        _tables[depth] = table;
        Depth = depth + 1;
        return depth;
    }

    public void Leave(int depth) => Depth = depth;

    private int Elements { get; set; }
}
