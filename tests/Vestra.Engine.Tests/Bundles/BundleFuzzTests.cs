/*
 * Feeds the bundle reader input that is cut short, random, mutated or crafted to contradict
 * itself, and checks that it answers with a result instead of an exception. BundleFuzzer supplies
 * the valid sample, the damage and the hand-made zip containers, and its Exercise tells whether
 * the input opened. Craft builds one contradiction for each Crafted value; most are caught at
 * open, while two that agree on a wrong size are caught only when the asset is read.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Vestra.Engine.Bundles;

namespace Vestra.Engine.Tests.Bundles;

/// <summary>
/// Random and damaged bundles: whatever the bytes, opening gives a bundle or nothing and loading gives an
/// asset or nothing, never an exception. Bounded by iterations; VESTRA_BUNDLE_FUZZ_ITERATIONS raises the
/// count for a longer run (bench/Vestra.Bench/Bundles has one too).
/// </summary>
public class BundleFuzzTests
{
    /// <summary>
    /// NumberStyles.None takes digits only, so " 50", "-5", "0" and an unset variable all give
    /// 2,000.
    /// </summary>
    private static readonly int s_iterations =
        int.TryParse(Environment.GetEnvironmentVariable("VESTRA_BUNDLE_FUZZ_ITERATIONS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 2_000;

    [Fact]
    public void Every_truncation_of_a_valid_bundle_opens_as_nothing()
    {
        var valid = BundleFuzzer.Sample();

        // The loop stops one byte short of the full length, since the whole sample is valid.
        for (int length = 0; length < valid.Length; length++)
        {
            Assert.False(BundleFuzzer.Exercise(valid[..length]), "a bundle cut to " + length + " bytes opened");
        }
    }

    [Fact]
    public void Random_bytes_never_throw()
    {
        // A fixed seed repeats the same inputs, so the index in a failure message leads back to
        // one input.
        var random = new Random(20_240_501);
        for (int i = 0; i < s_iterations; i++)
        {
            BundleFuzzer.Exercise(BundleFuzzer.RandomBytes(random), "random input " + i);
        }
    }

    [Fact]
    public void Mutated_bundles_never_throw()
    {
        var random = new Random(7_331);
        var valid = BundleFuzzer.Sample();
        int opened = 0;
        for (int i = 0; i < s_iterations; i++)
        {
            // Counts the mutants that still open; the range check fails if none or all of them do.
            opened += BundleFuzzer.Exercise(BundleFuzzer.Mutate(valid, random), "mutation " + i) ? 1 : 0;
        }

        // Damage that leaves the container readable reaches the asset loads; the run must get there too.
        Assert.InRange(opened, 1, s_iterations - 1);
    }

    [Fact]
    public void Damaged_bundles_in_a_file_at_an_offset_never_throw()
    {
        using var folder = new TempFolder();
        var path = folder.File("pack");
        var random = new Random(99);
        var valid = BundleFuzzer.Sample();
        // The default of 2,000 gives 100 rounds, and small counts still get 50.
        for (int i = 0; i < Math.Max(50, s_iterations / 20); i++)
        {
            var damaged = BundleFuzzer.Mutate(valid, random);
            int lead = random.Next(0, 64);
            File.WriteAllBytes(path, [.. new byte[lead], .. damaged]);
            // The four cases are the bundle's true start, a random place up to 99 bytes past the
            // end, one of the ten highest ulong values, where adding a length would overflow, and
            // exactly the end of the file.
            ulong offset = random.Next(4) switch
            {
                0 => (ulong)lead,
                1 => (ulong)random.NextInt64(0, lead + damaged.Length + 100),
                2 => ulong.MaxValue - (ulong)random.Next(0, 10),
                _ => (ulong)(lead + damaged.Length),
            };

            // Either outcome is accepted here; an opened bundle is unloaded because the next round
            // rewrites the same file.
            var request = AssetBundle.OpenFromFileAsync(path, offset).WaitDone();
            request.Bundle?.Unload(true);
        }
    }

    [Fact]
    public void A_flipped_byte_in_stored_asset_data_fails_that_load_by_its_checksum()
    {
        var payload = new byte[4096];
        // Random bytes do not shrink under deflate, so the written bundle holds them unchanged and
        // a 32-byte piece can be found by searching.
        new Random(5).NextBytes(payload);
        var writer = new AssetBundleWriter("noise");
        writer.Add("noise.bin", AssetKind.Text, payload);
        writer.AddText("other.txt", "fine");
        var bytes = writer.ToArray();
        int at = bytes.AsSpan().IndexOf(payload.AsSpan(1000, 32));
        Assert.True(at > 0, "random data is stored as it is");
        // Flips one bit of payload byte 1010, inside the asset's data, so the container's
        // structure is untouched and the open succeeds.
        bytes[at + 10] ^= 0x40;

        var bundle = BundleFixtures.Open(bytes);

        Assert.Null(bundle.LoadAsset("noise.bin"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("other.txt")?.Text);
        bundle.Unload(true);
    }

    public enum Crafted
    {
        TableSizeDisagrees,
        TableClaimsHugeSize,
        CentralDirectoryClaimsMore,
        CentralDirectoryClaimsLess,
        CentralDirectoryClaimsImpossibleRatio,
        EntryWithPathTrick,
        EntriesOutOfOrder,
        ExtraEntry,
        MissingEntry,
        DuplicateEntry,
        TableNotFirst,
        TableNotJson,
        TableDeeplyNested,
        TableTooManyAssets,
        UnknownKind,
        BadBundleName,
    }

    /// <summary>
    /// The second value says whether the lie gets past the open: it is true for the two small size
    /// lies, where table and directory agree and only inflating the data shows the mismatch.
    /// </summary>
    [Theory]
    [InlineData(Crafted.TableSizeDisagrees, false)]
    [InlineData(Crafted.TableClaimsHugeSize, false)]
    [InlineData(Crafted.CentralDirectoryClaimsMore, true)]
    [InlineData(Crafted.CentralDirectoryClaimsLess, true)]
    [InlineData(Crafted.CentralDirectoryClaimsImpossibleRatio, false)]
    [InlineData(Crafted.EntryWithPathTrick, false)]
    [InlineData(Crafted.EntriesOutOfOrder, false)]
    [InlineData(Crafted.ExtraEntry, false)]
    [InlineData(Crafted.MissingEntry, false)]
    [InlineData(Crafted.DuplicateEntry, false)]
    [InlineData(Crafted.TableNotFirst, false)]
    [InlineData(Crafted.TableNotJson, false)]
    [InlineData(Crafted.TableDeeplyNested, false)]
    [InlineData(Crafted.TableTooManyAssets, false)]
    [InlineData(Crafted.UnknownKind, false)]
    [InlineData(Crafted.BadBundleName, false)]
    public void A_container_that_lies_about_itself_opens_as_nothing_or_loads_nothing(Crafted kind, bool seenOnlyWhenRead)
    {
        var bytes = Craft(kind);

        bool opened = AssetBundle.TryOpenFromBytes(bytes, out var bundle, out var error);

        Assert.True(opened == seenOnlyWhenRead, error);
        if (opened)
        {
            // An opened bundle must still give null for "a", because its 16 real bytes do not
            // match the agreed size.
            Assert.Null(bundle!.LoadAsset("a"));
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// With 314,572,800 (300 × 1,024 × 1,024) the table tells the truth and the size itself is
    /// refused; with 16 the table contradicts the zip directory.
    /// </summary>
    [Theory]
    [InlineData(314_572_800, "declares 314572800 bytes")]
    [InlineData(16, "sizes of the asset \"a\" disagree")]
    public void A_zip_bomb_is_refused_before_anything_is_inflated(long declared, string reason)
    {
        // 300 MiB of zeros deflates to about 300 KiB.
        var toc = "{\"bundle\":\"bomb\",\"assets\":[{\"name\":\"a\",\"kind\":\"data\",\"size\":" + declared + "}]}";
        var bytes = BundleFuzzer.Container(("bundle.json", Encoding.UTF8.GetBytes(toc)), ("assets/0", new byte[300 * 1024 * 1024]));

        Assert.False(AssetBundle.TryOpenFromBytes(bytes, out _, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    private static byte[] Craft(Crafted kind)
    {
        // Sixteen bytes, so the sizes 17, 20 and 8 used below are each wrong.
        var data = "0123456789abcdef"u8.ToArray();
        string Toc(long size, string assetKind = "data", string bundle = "b") =>
            "{\"bundle\":\"" + bundle + "\",\"assets\":[{\"name\":\"a\",\"kind\":\"" + assetKind + "\",\"size\":" + size + "}]}";
        byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
        // The truthful table, declaring 16 bytes; the branches that use it break something else.
        var toc = Utf8(Toc(data.Length));
        switch (kind)
        {
            case Crafted.TableSizeDisagrees:
                return BundleFuzzer.Container(("bundle.json", Utf8(Toc(data.Length + 1))), ("assets/0", data));
            case Crafted.TableClaimsHugeSize:
                return BundleFuzzer.Container(("bundle.json", Utf8(Toc(1L << 40))), ("assets/0", data));
            // Table and directory both say 20 for 16 real bytes, so comparing them at open finds
            // nothing and the shortfall appears on reading.
            case Crafted.CentralDirectoryClaimsMore:
                return PatchCentralSize(BundleFuzzer.Container(("bundle.json", Utf8(Toc(20))), ("assets/0", data)), 20);
            case Crafted.CentralDirectoryClaimsLess:
                return PatchCentralSize(BundleFuzzer.Container(("bundle.json", Utf8(Toc(8))), ("assets/0", data)), 8);
            // Agreement is not enough here: 200,000,000 bytes from a 16-byte entry is far beyond
            // deflate's limit of about 1,032 to 1, so the open refuses it.
            case Crafted.CentralDirectoryClaimsImpossibleRatio:
                return PatchCentralSize(BundleFuzzer.Container(("bundle.json", Utf8(Toc(200_000_000))), ("assets/0", data)), 200_000_000);
            case Crafted.EntryWithPathTrick:
                return BundleFuzzer.Container(("bundle.json", toc), ("../assets/0", data));
            // This table lists two assets of the right size, so the entries are complete and only
            // their order is wrong.
            case Crafted.EntriesOutOfOrder:
                return BundleFuzzer.Container(
                    ("bundle.json", Utf8("{\"bundle\":\"b\",\"assets\":[{\"name\":\"a\",\"kind\":\"data\",\"size\":16},{\"name\":\"c\",\"kind\":\"data\",\"size\":16}]}")),
                    ("assets/1", data),
                    ("assets/0", data));
            case Crafted.ExtraEntry:
                return BundleFuzzer.Container(("bundle.json", toc), ("assets/0", data), ("assets/1", data));
            case Crafted.MissingEntry:
                return BundleFuzzer.Container(("bundle.json", toc));
            case Crafted.DuplicateEntry:
                return BundleFuzzer.Container(("bundle.json", toc), ("bundle.json", toc), ("assets/0", data));
            case Crafted.TableNotFirst:
                return BundleFuzzer.Container(("assets/0", data), ("bundle.json", toc));
            case Crafted.TableNotJson:
                return BundleFuzzer.Container(("bundle.json", "{\"bundle\":"u8.ToArray()), ("assets/0", data));
            // The brackets balance, so depth is the test: a parser recursing without a limit could
            // exhaust the stack, which no catch can stop.
            case Crafted.TableDeeplyNested:
                return BundleFuzzer.Container(("bundle.json", Utf8(new string('[', 100_000) + new string(']', 100_000))), ("assets/0", data));
            case Crafted.TableTooManyAssets:
                var many = new StringBuilder("{\"bundle\":\"b\",\"assets\":[");
                // The <= makes MaxAssets + 1 entries, one over the limit.
                for (int i = 0; i <= BundleFormat.MaxAssets; i++)
                {
                    many.Append(i == 0 ? "" : ",").Append("{\"name\":\"a").Append(i).Append("\",\"kind\":\"data\",\"size\":0}");
                }

                return BundleFuzzer.Container(("bundle.json", Utf8(many.Append("]}").ToString())), ("assets/0", data));
            case Crafted.UnknownKind:
                return BundleFuzzer.Container(("bundle.json", Utf8(Toc(data.Length, "script"))), ("assets/0", data));
            case Crafted.BadBundleName:
                return BundleFuzzer.Container(("bundle.json", Utf8(Toc(data.Length, bundle: "../../etc"))), ("assets/0", data));
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>Rewrites the uncompressed size that the central directory (and local header) records for the last entry.</summary>
    private static byte[] PatchCentralSize(byte[] bundle, uint size)
    {
        var span = bundle.AsSpan();
        // The last signatures belong to the last entry, which the callers make "assets/0". A zip
        // record holds the uncompressed size at offset 24 of the central header and 22 of the
        // local one. The array is changed in place and returned.
        int central = span.LastIndexOf("PK\u0001\u0002"u8);
        int local = span.LastIndexOf("PK\u0003\u0004"u8);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(central + 24)..], size);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(local + 22)..], size);
        return bundle;
    }
}
