namespace Vestra.Engine.Bundles;

/// <summary>
/// What a decoder gets: the asset's name, kind and type tag as the table of contents has them, the name of
/// the bundle it comes from, and its stored bytes (checked; the array is the decoder's to keep).
/// </summary>
public readonly record struct AssetPayload(string Name, AssetKind Kind, string Type, string BundleName, byte[] Bytes);
