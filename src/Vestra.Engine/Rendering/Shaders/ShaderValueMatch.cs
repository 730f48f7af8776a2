namespace Vestra.Engine.Rendering;

/// <summary>What <see cref="ShaderValueLookup.Find"/> found for one uniform of a draw.</summary>
public readonly struct ShaderValueMatch
{
    internal ShaderValueMatch(ShaderValueSource source, ShaderValueTable? table, int index, ShaderProperty? declared)
    {
        Source = source;
        Table = table;
        Index = index;
        Declared = declared;
    }

    public ShaderValueSource Source { get; }

    /// <summary>The table holding the value (block, material or globals); null for a shader default or no value.</summary>
    public ShaderValueTable? Table { get; }

    /// <summary>The value's index in <see cref="Table"/>, or −1.</summary>
    public int Index { get; }

    /// <summary>The shader's declaration, for <see cref="ShaderValueSource.ShaderDefault"/>.</summary>
    public ShaderProperty? Declared { get; }

    /// <summary>The value found in a table; a shader default or a missing value has none.</summary>
    public ref readonly ShaderValue Value
    {
        get
        {
            if (Table is null)
            {
                throw new InvalidOperationException($"A value from '{Source}' is not held in a table.");
            }

            return ref Table[Index];
        }
    }
}
