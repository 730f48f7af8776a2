namespace Vestra.Engine.Bundles;

/// <summary>
/// Turns a stored asset into an engine object named <see cref="AssetPayload.Name"/> of kind
/// <see cref="AssetPayload.Kind"/>, or gives null (or throws) when the bytes are not what it reads; the load
/// then fails and is logged. Decoders run on the thread pool for asynchronous loads, so they must not touch
/// the graphics device: a texture keeps its pixels and uploads itself on the main thread when first used.
/// </summary>
public delegate Asset? AssetDecoder(AssetPayload payload);
