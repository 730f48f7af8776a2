/*
 * Tests how assets are loaded from bundles built in memory: which decoder is chosen, how immediate
 * and background loads share their result, and what happens on wrong names, oversized data and
 * failing decoders. Most tests open a bundle through BundleFixtures, load by name and unload at
 * the end. Background loads are polled with WaitDone until they finish. Decoder registrations and
 * log sinks are static state shared by the whole process, so tests that add them take them out
 * again.
 */
using System.Text;
using Vestra.Engine.Bundles;
using Vestra.Engine.Logging;

namespace Vestra.Engine.Tests.Bundles;

/// <summary>
/// Keeps these tests from running beside others, which could otherwise pick up a decoder registered
/// here or write into a captured log.
/// </summary>
[Collection(ProcessWideState.Name)]
public class AssetLoadTests
{
    [Fact]
    public void Loading_now_decodes_each_kind_by_its_decoder_and_keeps_undecoded_kinds_raw()
    {
        var bundle = BundleFixtures.Open(BundleFixtures.Ui());

        var text = Assert.IsType<TextAsset>(bundle.LoadAsset("ui/readme.txt"));
        var data = Assert.IsType<DataAsset>(bundle.LoadAsset("ui/items.json"));
        // No decoder is registered for materials, so the stored bytes come back unchanged in a
        // RawAsset.
        var material = Assert.IsType<RawAsset>(bundle.LoadAsset("ui/button.mat"));
        // Textures decode without any registration; bytes that are no image give nothing.
        Assert.Null(bundle.LoadAsset("ui/logo.png"));

        Assert.Equal("hello, bundle", text.Text);
        using (var json = data.ParseJson())
        {
            Assert.Equal(3, json.RootElement.GetProperty("items").GetArrayLength());
        }

        Assert.Equal(AssetKind.Material, material.Kind);
        Assert.Equal("no decoder reads this", Encoding.UTF8.GetString(material.Bytes.Span));
        bundle.Unload(true);
    }

    [Fact]
    public void Loading_asynchronously_reports_done_and_then_the_same_object_a_load_now_gives()
    {
        var bundle = BundleFixtures.Open(BundleFixtures.Ui());

        var request = bundle.LoadAssetAsync("ui/readme.txt").WaitDone();
        var now = bundle.LoadAsset("ui/readme.txt");
        // The asset is already loaded, so this request is done on return and needs no WaitDone.
        var again = bundle.LoadAssetAsync("ui/readme.txt");

        Assert.Equal("ui/readme.txt", request.AssetName);
        Assert.IsType<TextAsset>(request.Asset);
        Assert.Same(request.Asset, now);
        Assert.True(again.IsDone);
        Assert.Same(now, again.Asset);
        bundle.Unload(true);
    }

    [Fact]
    public void An_unknown_name_or_the_wrong_type_loads_nothing()
    {
        var bundle = BundleFixtures.Open(BundleFixtures.Ui());

        var request = bundle.LoadAssetAsync("ui/missing.txt");

        Assert.Null(bundle.LoadAsset("ui/missing.txt"));
        // Names are matched by exact case.
        Assert.Null(bundle.LoadAsset("UI/README.TXT"));
        // The asset exists but decodes to a DataAsset, so asking for a TextAsset gives null and no
        // cast exception.
        Assert.Null(bundle.LoadAsset<TextAsset>("ui/items.json"));
        // A missing name completes the request at once with a null asset, so code waiting on it
        // does not hang.
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        bundle.Unload(true);
    }

    [Fact]
    public void Asset_names_come_in_stored_order_as_a_fresh_array()
    {
        var bundle = BundleFixtures.Open(BundleFixtures.Ui());

        var names = bundle.GetAllAssetNames();
        // Writes into the returned array; the next call must still give the stored names.
        names[0] = "changed";

        Assert.Equal(["ui/readme.txt", "ui/items.json", "ui/logo.png", "ui/button.mat"], bundle.GetAllAssetNames());
        Assert.True(bundle.Contains("ui/logo.png"));
        bundle.Unload(true);
    }

    [Fact]
    public void A_text_asset_reads_past_a_byte_order_mark_but_keeps_it_in_its_bytes()
    {
        var writer = new AssetBundleWriter("texts");
        writer.Add("bom.txt", AssetKind.Text, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        var bundle = BundleFixtures.Open(writer.ToArray());

        var text = bundle.LoadAsset<TextAsset>("bom.txt")!;

        Assert.Equal("hi", text.Text);
        // The three mark bytes plus "hi" make 5, while Text holds only the two letters.
        Assert.Equal(5, text.Bytes.Length);
        bundle.Unload(true);
    }

    [Fact]
    public void A_registered_decoder_serves_its_kind_and_a_type_specific_one_wins_over_it()
    {
        // Three entries of one kind that differ only in type: none, one with its own decoder, and
        // one without.
        var writer = new AssetBundleWriter("data");
        writer.Add("plain", AssetKind.Data, "{}"u8);
        writer.Add("anim", AssetKind.Data, "{}"u8, "GpuAnimationData");
        writer.Add("lightmap", AssetKind.Data, "{}"u8, "LightmapRecords");
        var bundle = BundleFixtures.Open(writer.ToArray());
        AssetDecoders.Register(AssetKind.Data, "GpuAnimationData", p => new RawAsset(p.Name, p.Kind, "decoded " + p.Type, p.Bytes));
        try
        {
            Assert.IsType<DataAsset>(bundle.LoadAsset("plain"));
            Assert.Equal("decoded GpuAnimationData", Assert.IsType<RawAsset>(bundle.LoadAsset("anim")).Type);
            // A type without a decoder of its own falls back to the decoder for its kind, and the
            // asset still carries the type name.
            var untyped = Assert.IsType<DataAsset>(bundle.LoadAsset("lightmap"));
            Assert.Equal("LightmapRecords", untyped.Type);
        }
        finally
        {
            AssetDecoders.Unregister(AssetKind.Data, "GpuAnimationData");
            bundle.Unload(true);
        }
    }

    [Fact]
    public void Unregistering_an_override_brings_the_built_in_decoder_back()
    {
        // Replaces the built-in text decoder for the whole process until the next line removes the
        // override.
        AssetDecoders.Register(AssetKind.Text, p => new RawAsset(p.Name, p.Kind, "", p.Bytes));
        AssetDecoders.Unregister(AssetKind.Text);
        var bundle = BundleFixtures.Open(BundleFixtures.Ui());

        Assert.IsType<TextAsset>(bundle.LoadAsset("ui/readme.txt"));
        // Find returns null for a kind that has no decoder.
        Assert.Null(AssetDecoders.Find(AssetKind.Shader, ""));
        bundle.Unload(true);
    }

    [Fact]
    public void A_large_asset_is_refused_at_once_on_the_main_thread_and_loads_in_the_background()
    {
        using var runtime = new Vestra.Engine.Core.EngineRuntime();
        var writer = new AssetBundleWriter("large");
        // One byte over the limit and exactly at it: the limit itself is still allowed on the main
        // thread.
        writer.Add("big", AssetKind.Data, new byte[BundleFormat.MaxMainThreadAssetBytes + 1]);
        writer.Add("small", AssetKind.Data, new byte[BundleFormat.MaxMainThreadAssetBytes]);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        var bundle = BundleFixtures.Open(writer.ToArray());
        try
        {
            Assert.Null(bundle.LoadAsset("big"));
            // The log line must name the asset and its bundle and point to LoadAssetAsync as the
            // way to load it.
            Assert.Contains(log.Messages, m => m.Contains("\"big\" from bundle \"large\"", StringComparison.Ordinal) && m.Contains("LoadAssetAsync", StringComparison.Ordinal));
            Assert.Equal(BundleFormat.MaxMainThreadAssetBytes, bundle.LoadAsset<DataAsset>("small")?.Bytes.Length);

            var loaded = bundle.LoadAssetAsync("big").WaitDone().Asset as DataAsset;
            Assert.Equal(BundleFormat.MaxMainThreadAssetBytes + 1, loaded?.Bytes.Length);
            // The size check does not stand in the way of an asset that is already loaded: the
            // immediate load now returns the same object.
            Assert.Same(loaded, bundle.LoadAsset("big"));
        }
        finally
        {
            Log.RemoveSink(log);
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// The ways a decoder can break its contract: by throwing, by returning null, or by returning
    /// an asset whose name or kind differs from the entry it was given.
    /// </summary>
    public enum DecoderFault
    {
        Throws,
        GivesNothing,
        GivesAnotherName,
        GivesAnotherKind,
    }

    [Theory]
    [InlineData(DecoderFault.Throws)]
    [InlineData(DecoderFault.GivesNothing)]
    [InlineData(DecoderFault.GivesAnotherName)]
    [InlineData(DecoderFault.GivesAnotherKind)]
    public void A_failing_decoder_fails_that_load_with_one_log_line_and_nothing_else(DecoderFault fault)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // Takes the place of the built-in texture decoder. The last arm serves GivesAnotherKind,
        // returning a mesh for a texture entry.
        AssetDecoders.Register(AssetKind.Texture, p => fault switch
        {
            DecoderFault.Throws => throw new InvalidOperationException("bad pixels"),
            DecoderFault.GivesNothing => null,
            DecoderFault.GivesAnotherName => new RawAsset("other", p.Kind, "", p.Bytes),
            _ => new RawAsset(p.Name, AssetKind.Mesh, "", p.Bytes),
        });
        var bundle = BundleFixtures.Open(BundleFixtures.Ui());
        try
        {
            var request = bundle.LoadAssetAsync("ui/logo.png").WaitDone();

            Assert.Null(request.Asset);
            Assert.Null(bundle.LoadAsset("ui/logo.png"));
            // Another asset of the same bundle still loads, so the failure stays with the one
            // entry.
            Assert.NotNull(bundle.LoadAsset("ui/readme.txt"));
            var lines = log.Messages.Where(m => m.Contains("ui/logo.png", StringComparison.Ordinal)).ToArray();
            // One line for the background load and one for the immediate load: the failure is not
            // remembered, and the second call tries to decode again.
            Assert.Equal(2, lines.Length);
            Assert.All(lines, l => Assert.StartsWith("Failed to load the texture asset \"ui/logo.png\" from bundle \"ui\": ", l));
        }
        finally
        {
            // Runs even when an assertion fails, so the faulty decoder does not reach later tests.
            AssetDecoders.Unregister(AssetKind.Texture);
            Log.RemoveSink(log);
            bundle.Unload(true);
        }
    }
}
