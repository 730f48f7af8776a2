using Vestra.Engine.Bundles;

namespace Vestra.Host.Bundles;

/// <summary>A delivered bundle the engine is opening: its name, the open, and whether the opening pass has taken it.</summary>
public sealed class PendingOpen
{
    internal PendingOpen(string name, AssetBundleCreateRequest open)
    {
        Name = name;
        Open = open;
    }

    public string Name { get; }

    public AssetBundleCreateRequest Open { get; }

    /// <summary>Done and handed out by the current opening pass; removed when the pass ends.</summary>
    public bool Taken { get; internal set; }
}
