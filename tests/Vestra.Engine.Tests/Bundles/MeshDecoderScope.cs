using Vestra.Engine.Bundles;

namespace Vestra.Engine.Tests.Bundles;

/// <summary>
/// A mesh decoder for tests: every mesh it decodes holds a <see cref="CountingResource"/> (recorded in
/// <see cref="Resources"/>), so a test can see when the sweep or an unload releases it. Registered while alive.
/// </summary>
internal sealed class MeshDecoderScope : IDisposable
{
    public MeshDecoderScope(Action<AssetPayload>? whileDecoding = null)
    {
        AssetDecoders.Register(AssetKind.Mesh, payload =>
        {
            whileDecoding?.Invoke(payload);
            var resource = new CountingResource();
            lock (Resources)
            {
                Resources.Add(resource);
            }

            return new TestMesh(payload.Name, resource);
        });
    }

    public List<CountingResource> Resources { get; } = [];

    public CountingResource Last
    {
        get
        {
            lock (Resources)
            {
                return Resources[^1];
            }
        }
    }

    public void Dispose() => AssetDecoders.Unregister(AssetKind.Mesh);
}

internal sealed class TestMesh : Asset
{
    public TestMesh(string name, CountingResource resource)
        : base(name, AssetKind.Mesh)
    {
        AttachNative(resource);
    }
}
