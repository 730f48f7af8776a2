using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vestra.Engine.Bundles;

namespace Vestra.Bench.Bundles;

/// <summary>
/// The long fuzz run of the bundle reader: every invocation opens 10,000 damaged bundles (bit flips,
/// truncations, rewritten size fields, random spans) and loads whatever opens. The random stream goes on
/// across invocations, so a full run sees half a million different inputs; any exception that
/// escapes fails the run. Run: dotnet run -c Release --project bench/Vestra.Bench -- --filter '*BundleFuzzRun*'
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 50, invocationCount: 1)]
public class BundleFuzzRun
{
    private const int InputsPerInvocation = 10_000;

    private readonly Random _random = new(1_234_567);
    private byte[] _valid = [];

    [GlobalSetup]
    public void Setup()
    {
        var writer = new AssetBundleWriter("fuzz");
        writer.AddText("readme.txt", "a small text that compresses a little, a little, a little");
        writer.Add("table", AssetKind.Data, "{\"rows\":[1,2,3]}"u8, "ItemTable");
        writer.Add("logo.png", AssetKind.Texture, new byte[64]);
        writer.Add("manifest", AssetKind.Data, "{\"version\":1,\"bundles\":[{\"name\":\"a\",\"dependencies\":[]}]}"u8, AssetBundleManifest.TypeName);
        _valid = writer.ToArray();
    }

    [Benchmark(OperationsPerInvoke = InputsPerInvocation)]
    public int DamagedBundles()
    {
        int opened = 0;
        for (int i = 0; i < InputsPerInvocation; i++)
        {
            var input = Damage();
            if (AssetBundle.TryOpenFromBytes(input, out var bundle, out _))
            {
                opened++;
                foreach (var name in bundle!.GetAllAssetNames())
                {
                    if (bundle.LoadAsset(name) is TextAsset text)
                    {
                        _ = text.Text;
                    }
                }

                bundle.Unload(true);
            }
        }

        return opened;
    }

    private byte[] Damage()
    {
        var bytes = (byte[])_valid.Clone();
        switch (_random.Next(4))
        {
            case 0:
                for (int flips = _random.Next(1, 5); flips > 0; flips--)
                {
                    bytes[_random.Next(bytes.Length)] ^= (byte)(1 << _random.Next(8));
                }

                return bytes;
            case 1:
                return bytes[.._random.Next(bytes.Length)];
            case 2:
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(_random.Next(bytes.Length - 4)), _random.Next(2) == 0 ? uint.MaxValue : (uint)_random.Next());
                return bytes;
            default:
                int from = _random.Next(bytes.Length);
                _random.NextBytes(bytes.AsSpan(from, Math.Min(_random.Next(1, 64), bytes.Length - from)));
                return bytes;
        }
    }
}
