namespace Vestra.Engine.Bundles;

/// <summary>One line of a bundle's table of contents: the asset's name, kind, data type tag ("" for none) and size in bytes.</summary>
public sealed record AssetBundleEntry(string Name, AssetKind Kind, string Type, long Size);
