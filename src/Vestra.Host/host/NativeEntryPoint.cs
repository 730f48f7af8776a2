namespace Vestra.Host;

/// <summary>
/// One C entry point of the 2D engine, looked up by name on its first call and kept; it looks itself up
/// again only when <see cref="Nox2DLibrary"/> changes its source. Reading the address costs a compare.
/// </summary>
public sealed class NativeEntryPoint
{
    private nint _address;
    private int _generation = -1;

    public NativeEntryPoint(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>The function pointer; throws when the entry point cannot be found.</summary>
    public nint Address
    {
        get
        {
            if (_generation != Nox2DLibrary.Generation || _address == 0)
            {
                var address = Nox2DLibrary.GetExport(Name);

                // The look-up may have probed the library and moved the generation on: read it afterwards.
                _generation = Nox2DLibrary.Generation;
                _address = address;
            }

            return _address;
        }
    }
}
