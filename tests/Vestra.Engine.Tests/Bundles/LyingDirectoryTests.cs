/*
 * Feeds the reader bundles whose zip directory contradicts its streams and checks where each lie
 * is caught. Entries that share a stream are refused when the bundle opens, while a wrong size
 * lets the bundle open and makes just the load give null with a logged reason. CraftedBundle
 * supplies the bytes in both cases.
 */
using System.Text;
using Vestra.Engine.Bundles;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Tests.Bundles;

/// <summary>Zip directories that lie about the streams they point at: shared streams, and sizes that cut a stream short.</summary>
public class LyingDirectoryTests
{
    [Fact]
    public void Sixteen_entries_on_one_stream_are_refused_at_open_before_anything_is_inflated()
    {
        const long declared = BundleFormat.MaxAssetBytes;
        var assets = Enumerable.Range(0, 16).Select(i => ("a" + i, declared)).ToArray();
        var bundle = new CraftedBundle("shared", assets);

        // Just enough stream for each entry alone to pass the per-entry expansion check.
        var stream = bundle.WriteStream("assets/0", new byte[(declared / 1100) + 1]);
        for (int i = 0; i < 16; i++)
        {
            // All 16 entries get the same offset and length. The stream is filler and the checksum
            // is 0, which doesn't matter as the overlap must be found before any content is read.
            bundle.Point("assets/" + i, stream, declared, 0);
        }

        Assert.False(AssetBundle.TryOpenFromBytes(bundle.ToArray(), out var opened, out var error));
        Assert.Null(opened);
        Assert.Contains("entries overlap", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("hello", "hello", null)]
    [InlineData("hello, and the rest of the stream", "hello", "is longer than it declares (5 bytes)")]
    [InlineData("hel", "hello", "is shorter than it declares (5 bytes)")]
    public void An_entry_is_read_only_when_its_whole_stream_is_its_declared_size(string streamed, string declared, string? refusal)
    {
        // The declared text gives the size and checksum, the streamed text the real content. In
        // the third row the directory promises 5 bytes and the stream inflates to 3.
        var declaredBytes = Encoding.UTF8.GetBytes(declared);
        var bundle = new CraftedBundle("cut", ("a", declaredBytes.Length));
        var stream = bundle.WriteStream("assets/0", CraftedBundle.Deflate(Encoding.UTF8.GetBytes(streamed)));
        bundle.Point("assets/0", stream, declaredBytes.Length, Crc32.Compute(declaredBytes));
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // Opening succeeds in each row, so the mismatch has to be noticed by the load.
        var opened = BundleFixtures.Open(bundle.ToArray());
        try
        {
            var asset = opened.LoadAsset<DataAsset>("a");

            if (refusal is null)
            {
                Assert.Equal(declared, asset?.Text);
            }
            else
            {
                Assert.Null(asset);
                Assert.Contains(log.Messages, m => m.Contains("from bundle \"cut\"", StringComparison.Ordinal) && m.Contains(refusal, StringComparison.Ordinal));
            }
        }
        finally
        {
            // Sinks are static state, so this one is removed even when an assertion fails.
            Log.RemoveSink(log);
            opened.Unload(true);
        }
    }
}
