using Vestra.Engine.Bundles;

namespace Vestra.Tools.Bundles;

/// <summary>One file of a bundle as the description gives it, checked: where it is, and what it becomes.</summary>
internal sealed record BuildAsset(string File, string FullPath, string Name, AssetKind Kind, string Type);
