/*
 * Builds a bundle by writing the zip records itself, which lets the directory disagree with the
 * data. The constructor writes the table of contents; the caller then adds streams with
 * WriteStream and directory entries with Point, in any pairing, and ends with ToArray. Streams and
 * directory grow in two separate buffers, and they are joined only at the end, because the
 * directory has to follow the streams and give their offsets.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vestra.Engine.Bundles;

namespace Vestra.Engine.Tests.Bundles;

/// <summary>
/// A bundle written byte by byte, so a test can give its zip a directory that lies: entries that share one
/// stream, or sizes and checksums that disagree with the stream they point at.
/// </summary>
internal sealed class CraftedBundle
{
    private readonly MemoryStream _zip = new();
    private readonly MemoryStream _directory = new();
    private int _entries;

    public CraftedBundle(string bundleName, params (string Name, long Size)[] assets)
    {
        // The names go into the JSON unescaped, so they must not contain quotes or backslashes.
        var toc = new StringBuilder("{\"bundle\":\"").Append(bundleName).Append("\",\"assets\":[");
        for (int i = 0; i < assets.Length; i++)
        {
            toc.Append(i == 0 ? "" : ",").Append("{\"name\":\"").Append(assets[i].Name).Append("\",\"kind\":\"data\",\"size\":").Append(assets[i].Size).Append('}');
        }

        var tocBytes = Encoding.UTF8.GetBytes(toc.Append("]}").ToString());
        // The table of contents is stored honestly, with its true size and checksum, so that it
        // can be read and only the caller's entries lie.
        var tocStream = WriteStream(BundleFormat.TableOfContentsEntry, Deflate(tocBytes));
        Point(BundleFormat.TableOfContentsEntry, tocStream, tocBytes.Length, Crc32.Compute(tocBytes));
    }

    /// <summary>Writes a local header and a deflated stream; gives the offset to point directory entries at.</summary>
    public (long Offset, long CompressedLength) WriteStream(string localName, byte[] compressed)
    {
        long offset = _zip.Position;
        var name = Encoding.UTF8.GetBytes(localName);
        Span<byte> local = stackalloc byte[30];
        BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 20);
        // Method 8 is deflate. The checksum and the uncompressed size of this local header are not
        // filled in; those are declared only by the directory entry that Point writes.
        BinaryPrimitives.WriteUInt16LittleEndian(local[8..], 8);
        BinaryPrimitives.WriteUInt32LittleEndian(local[18..], (uint)compressed.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)name.Length);
        _zip.Write(local);
        _zip.Write(name);
        _zip.Write(compressed);
        return (offset, compressed.Length);
    }

    /// <summary>Adds a directory entry for <paramref name="stream"/> that declares its own size and checksum.</summary>
    public void Point(string entryName, (long Offset, long CompressedLength) stream, long declaredSize, uint crc)
    {
        var name = Encoding.UTF8.GetBytes(entryName);
        Span<byte> entry = stackalloc byte[46];
        BinaryPrimitives.WriteUInt32LittleEndian(entry, 0x02014b50);
        BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(entry[10..], 8);
        BinaryPrimitives.WriteUInt32LittleEndian(entry[16..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(entry[20..], (uint)stream.CompressedLength);
        // The sizes are cut to 32 bits, as there is no zip64 record here: a declared size of
        // 4294967301 would be stored as 5.
        BinaryPrimitives.WriteUInt32LittleEndian(entry[24..], (uint)declaredSize);
        BinaryPrimitives.WriteUInt16LittleEndian(entry[28..], (ushort)name.Length);
        // Counts from the start of the zip, not of the bundle. Giving the same offset to several
        // entries is what makes them share a stream.
        BinaryPrimitives.WriteUInt32LittleEndian(entry[42..], (uint)stream.Offset);
        _directory.Write(entry);
        _directory.Write(name);
        _entries++;
    }

    /// <summary>
    /// Joins streams, directory and end record in that order, then puts the bundle header in front.
    /// It leaves both buffers as they are, so more entries can be added and the method called
    /// again.
    /// </summary>
    public byte[] ToArray()
    {
        var zip = new MemoryStream();
        zip.Write(_zip.ToArray());
        // The streams start at 0, so the directory's offset is simply their total length.
        long directoryOffset = zip.Position;
        zip.Write(_directory.ToArray());
        Span<byte> end = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        // The end record holds the entry count twice, for this disk and for the whole archive;
        // both are the same in a single-file zip.
        BinaryPrimitives.WriteUInt16LittleEndian(end[8..], (ushort)_entries);
        BinaryPrimitives.WriteUInt16LittleEndian(end[10..], (ushort)_entries);
        BinaryPrimitives.WriteUInt32LittleEndian(end[12..], (uint)_directory.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end[16..], (uint)directoryOffset);
        zip.Write(end);

        var container = zip.ToArray();
        var bundle = new byte[BundleFormat.HeaderLength + container.Length];
        BundleFormat.Magic.CopyTo(bundle);
        BinaryPrimitives.WriteUInt16LittleEndian(bundle.AsSpan(8), BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(bundle.AsSpan(10), BundleFormat.HeaderLength);
        // The length covers the zip alone, without the header. Bytes 12 to 15 are not set and stay
        // zero.
        BinaryPrimitives.WriteUInt64LittleEndian(bundle.AsSpan(16), (ulong)container.Length);
        container.CopyTo(bundle, BundleFormat.HeaderLength);
        return bundle;
    }

    /// <summary>
    /// Gives raw deflate data without a zlib wrapper, the form that zip method 8 expects.
    /// </summary>
    public static byte[] Deflate(ReadOnlySpan<byte> data)
    {
        var output = new MemoryStream();
        // The last block is written when the stream is disposed, so the output may be read only
        // after this scope.
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(data);
        }

        return output.ToArray();
    }
}
