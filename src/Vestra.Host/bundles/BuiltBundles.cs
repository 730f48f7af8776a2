using Vestra.Engine.Core;

namespace Vestra.Host.Bundles;

/// <summary>
/// The game's own bundles, built by the host from the game folder's bundles/bundles.json into
/// <see cref="Folder"/> in the background (<see cref="Build"/>): a game that defines no
/// AssetBundleMakeRequest has its requests answered from there, once the build is done.
/// </summary>
public sealed class BuiltBundles
{
    private readonly Func<BackgroundWork> _build;

    /// <summary>Starts the build now with <paramref name="build"/>, which <see cref="Rebuild"/> runs again.</summary>
    public BuiltBundles(string folder, Func<BackgroundWork> build)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(build);
        Folder = folder;
        _build = build;
        Build = build();
    }

    /// <summary>Where each bundle lies, in a file named as the bundle.</summary>
    public string Folder { get; }

    /// <summary>The build under way or done; requests wait for it.</summary>
    public BackgroundWork Build { get; private set; }

    /// <summary>The file of the bundle <paramref name="name"/>.</summary>
    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Builds again what changed since (a reload: the game's sources may have been edited).</summary>
    public void Rebuild() => Build = _build();
}
