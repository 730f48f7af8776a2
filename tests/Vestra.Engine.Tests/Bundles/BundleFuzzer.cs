/*
 * Supplies byte arrays for fuzzing the bundle reader and runs the reader over them. Sample gives a
 * valid bundle that a caller can hand to Mutate for damage, RandomBytes starts from noise instead,
 * and Container puts chosen zip entries behind a correct header. Exercise then opens the bytes,
 * loads what is listed and unloads; a refusal with a message is as good a result as a successful
 * open. Randomness comes only from the Random passed in, so a seeded one repeats the same inputs.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vestra.Engine.Bundles;

namespace Vestra.Engine.Tests.Bundles;

/// <summary>Makes inputs for the fuzz tests and the longer fuzz run.</summary>
internal static class BundleFuzzer
{
    /// <summary>A small valid bundle with every kind of asset.</summary>
    public static byte[] Sample()
    {
        var writer = new AssetBundleWriter("sample");
        writer.AddText("readme.txt", "a small text that compresses a little, a little, a little");
        writer.Add("table", AssetKind.Data, "{\"rows\":[1,2,3]}"u8, "ItemTable");
        writer.Add("logo.png", AssetKind.Texture, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3, 4, 5, 6, 7, 8]);
        writer.Add("hero.mesh", AssetKind.Mesh, new byte[40]);
        writer.Add("hero.mat", AssetKind.Material, "{}"u8);
        writer.Add("unlit.glsl", AssetKind.Shader, "void main(){}"u8);
        writer.Add("hero.prefab", AssetKind.ObjectTemplate, "{\"name\":\"hero\"}"u8);
        return writer.ToArray();
    }

    /// <summary>Opens and uses the data; true when it opened. Any exception fails the calling test with the input's label.</summary>
    public static bool Exercise(byte[] data, string label = "")
    {
        try
        {
            if (!AssetBundle.TryOpenFromBytes(data, out var bundle, out var error))
            {
                // A refusal must say why. If this assertion fails, its exception passes the filter
                // below unwrapped, so it carries no label.
                Assert.False(string.IsNullOrEmpty(error));
                return false;
            }

            foreach (var name in bundle!.GetAllAssetNames())
            {
                var asset = bundle.LoadAsset(name);
                // An asset that loads as null is accepted: the pattern simply doesn't match. Text
                // is read because the getter can throw too, not just the load.
                if (asset is TextAsset text)
                {
                    _ = text.Text;
                }
            }

            bundle.Unload(true);
            return true;
        }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
        {
            throw new Xunit.Sdk.XunitException(label + " (" + data.Length + " bytes) threw " + ex);
        }
    }

    public static byte[] RandomBytes(Random random)
    {
        // The upper bound is exclusive, so lengths run from 0 to 2047 and the empty input is among
        // them.
        var bytes = new byte[random.Next(0, 2048)];
        random.NextBytes(bytes);
        // The length is tested first because the header is written over the start of the noise and
        // needs HeaderLength bytes. The declared container length goes from 0 to one more than
        // what really follows: with 100 bytes after the header it is 0 to 101, so short, exact and
        // one-too-long lengths all occur.
        if (bytes.Length >= BundleFormat.HeaderLength && random.Next(2) == 0)
        {
            // Half of them get past the magic and version, so the container reader sees noise too.
            BundleHeader.Write(bytes, (ulong)random.NextInt64(0, bytes.Length - BundleFormat.HeaderLength + 2));
        }

        return bytes;
    }

    /// <summary>
    /// Works on a clone, so one valid bundle can be mutated again and again. The input needs at
    /// least 24 bytes, since case 3 writes eight bytes at offset 16.
    /// </summary>
    public static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = (byte[])valid.Clone();
        switch (random.Next(6))
        {
            case 0:
                // One to three single-bit flips. The same bit can be drawn twice and flip back, so
                // the result may equal the input.
                for (int flips = random.Next(1, 4); flips > 0; flips--)
                {
                    int at = random.Next(bytes.Length);
                    bytes[at] ^= (byte)(1 << random.Next(8));
                }

                return bytes;
            case 1:
                // One byte is replaced, then a prefix of 1 to all bytes is kept; the replaced byte
                // may fall in the part cut off.
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                return bytes[..random.Next(1, bytes.Length + 1)];
            case 2:
            {
                // A size or offset field somewhere is set to something huge or off by a little.
                int at = random.Next(bytes.Length - 4);
                // The first arm gives one of the 16 largest uint values. The second moves the
                // present value by -3 to 3 and wraps below zero, so 10 can become 7 and 0 can
                // become 4294967293.
                uint value = random.Next(3) switch
                {
                    0 => uint.MaxValue - (uint)random.Next(16),
                    1 => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) + (uint)random.Next(-3, 4),
                    _ => (uint)random.Next(),
                };
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), value);
                return bytes;
            }

            case 3:
                // Offset 16 is where the header holds the container length. NextInt64 is never
                // negative, so the top bit stays clear.
                BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(16), (ulong)random.NextInt64());
                return bytes;
            case 4:
            {
                int from = random.Next(bytes.Length);
                // The count is capped by what is left after the start: at the last byte the
                // minimum is 1, so just that byte is refilled.
                int count = random.Next(1, Math.Min(64, bytes.Length - from) + 1);
                random.NextBytes(bytes.AsSpan(from, count));
                return bytes;
            }

            default:
            {
                // A chunk moved elsewhere, as a broken copy would.
                int from = random.Next(bytes.Length);
                int count = random.Next(1, Math.Min(128, bytes.Length - from) + 1);
                var chunk = bytes.AsSpan(from, count).ToArray();
                // The target start is at most Length - count, so the chunk fits. The bytes there
                // are overwritten and the source stays, which keeps the total length unchanged.
                chunk.CopyTo(bytes.AsSpan(random.Next(bytes.Length - count + 1)));
                return bytes;
            }
        }
    }

    /// <summary>A header and a zip with exactly these entries, in this order (deflated), for crafted lies.</summary>
    public static byte[] Container(params (string Name, byte[] Data)[] entries)
    {
        using var zip = new MemoryStream();
        // Disposing the archive writes the zip directory, so this block must end before the length
        // is read below; leaveOpen keeps the memory stream usable after that.
        using (var archive = new ZipArchive(zip, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            foreach (var (name, data) in entries)
            {
                // In create mode a zip archive allows just one open entry at a time; the using
                // closes each stream at the end of its turn, before the next entry is created.
                using var stream = archive.CreateEntry(name, CompressionLevel.Fastest).Open();
                stream.Write(data);
            }
        }

        var bytes = new byte[BundleFormat.HeaderLength + zip.Length];
        BundleHeader.Write(bytes, (ulong)zip.Length);
        zip.ToArray().CopyTo(bytes, BundleFormat.HeaderLength);
        return bytes;
    }
}
