using Vestra.Engine.Core;

namespace Vestra.Host.Bundles;

/// <summary>
/// The game's own bundles, built by the host from the game folder's bundles/bundles.json into
/// <see cref="Folder"/> in the background (<see cref="Build"/>): a game that defines no
/// AssetBundleMakeRequest has its requests answered from there, once the build is done.
/// </summary>
public sealed class BuiltBundles
{
    public BuiltBundles(string folder, BackgroundWork build)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(build);
        Folder = folder;
        Build = build;
    }

    /// <summary>Where each bundle lies, in a file named as the bundle.</summary>
    public string Folder { get; }

    public BackgroundWork Build { get; }

    /// <summary>The file of the bundle <paramref name="name"/>.</summary>
    public string PathOf(string name) => Path.Combine(Folder, name);
}
