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
        ("ui/logo.png", AssetKind.Texture, "not really a png"),
        ("ui/button.mat", AssetKind.Material, "no decoder reads this"));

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
