using System.Text;
using Vestra.Engine.Bundles;

namespace Vestra.Engine.Tests.Bundles;

/// <summary>Small bundles built in memory, and polling the way a frame loop does.</summary>
internal static class BundleFixtures
{
    /// <summary>Far above any real open or load; only there so a broken request cannot hang the run.</summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(20);

    public static byte[] Build(string bundleName, params (string Name, AssetKind Kind, string Content)[] assets)
    {
        var writer = new AssetBundleWriter(bundleName);
        foreach (var (name, kind, content) in assets)
        {
            writer.Add(name, kind, Encoding.UTF8.GetBytes(content));
        }

        return writer.ToArray();
    }

    /// <summary>The "ui" bundle most tests use: a text, a data table and a texture (which has no decoder yet).</summary>
    public static byte[] Ui() => Build(
        "ui",
        ("ui/readme.txt", AssetKind.Text, "hello, bundle"),
        ("ui/items.json", AssetKind.Data, "{\"items\":[1,2,3]}"),
        ("ui/logo.png", AssetKind.Texture, "not really a png"));

    public static AssetBundle Open(byte[] bytes)
    {
        Assert.True(AssetBundle.TryOpenFromBytes(bytes, out var bundle, out var error), error);
        return bundle!;
    }

    public static AssetBundleCreateRequest WaitDone(this AssetBundleCreateRequest request)
    {
        Poll(() => request.IsDone, "the open of " + request.Source);
        return request;
    }

    public static AssetBundleRequest WaitDone(this AssetBundleRequest request)
    {
        Poll(() => request.IsDone, "the load of " + request.AssetName);
        return request;
    }

    private static void Poll(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow + s_bound;
        while (!done() && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
        }

        Assert.True(done(), what + " did not finish within " + s_bound);
    }
}

/// <summary>A folder under the temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("vestra-bundles-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>Stands in for GPU memory: counts how often it is released.</summary>
internal sealed class CountingResource : IDisposable
{
    private int _disposals;

    public int Disposals => Volatile.Read(ref _disposals);

    public void Dispose() => Interlocked.Increment(ref _disposals);
}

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
