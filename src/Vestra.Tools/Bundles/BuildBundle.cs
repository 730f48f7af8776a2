namespace Vestra.Tools.Bundles;

/// <summary>One bundle of the description: its name, its files in order, its direct dependencies.</summary>
internal sealed record BuildBundle(string Name, IReadOnlyList<BuildAsset> Assets, IReadOnlyList<string> Dependencies);
