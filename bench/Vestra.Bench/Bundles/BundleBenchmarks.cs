using BenchmarkDotNet.Attributes;
using Vestra.Engine.Bundles;

namespace Vestra.Bench.Bundles;

/// <summary>
/// What a bundle costs on the main thread and off it: opening from bytes (thread pool work), loading a
/// text asset, the second load of the same name (the handed-out object), and polling a finished request,
/// which must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BundleBenchmarks
{
    private byte[] _bundle = [];
    private AssetBundle _open = null!;
    private AssetBundleCreateRequest _finished = null!;
    private TextAsset _held = null!;

    [Params(10, 1000)]
    public int Assets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var writer = new AssetBundleWriter("bench");
        for (int i = 0; i < Assets; i++)
        {
            writer.AddText("text/" + i + ".txt", new string((char)('a' + i % 26), 2048));
        }

        _bundle = writer.ToArray();
        _finished = AssetBundle.OpenFromBytesAsync(_bundle);
        while (!_finished.IsDone)
        {
            Thread.Sleep(1);
        }

        _open = _finished.Bundle!;
        _held = _open.LoadAsset<TextAsset>("text/0.txt")!;
    }

    [GlobalCleanup]
    public void Cleanup() => _open.Unload(true);

    [Benchmark]
    public void OpenFromBytes()
    {
        AssetBundle.TryOpenFromBytes(_bundle, out var bundle, out _);
        bundle!.Unload(false);
    }

    [Benchmark]
    public int LoadAndDecode()
    {
        var asset = _open.LoadAsset<TextAsset>("text/1.txt")!;
        int length = asset.Text.Length;
        asset.Destroy();
        return length;
    }

    [Benchmark]
    public bool LoadHandedOut() => ReferenceEquals(_open.LoadAsset("text/0.txt"), _held);

    [Benchmark(OperationsPerInvoke = 1000)]
    public int PollFinishedRequest()
    {
        int done = 0;
        for (int i = 0; i < 1000; i++)
        {
            done += _finished.IsDone && _finished.Bundle is not null ? 1 : 0;
        }

        return done;
    }
}
