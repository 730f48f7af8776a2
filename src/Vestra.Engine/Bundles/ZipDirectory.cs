using System.Buffers;
using System.Buffers.Binary;

namespace Vestra.Engine.Bundles;

/// <summary>
/// Where each entry's data lies in a zip, read from the zip's own central directory (the published zip
/// format, with its 64-bit extension). The zip library hides this and decompresses at most the size the
/// directory declares, so an entry whose stream runs on past its declared size would be cut silently;
/// reading the data ourselves lets the reader see the whole stream.
/// </summary>
internal static class ZipDirectory
{
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint EntrySignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndLength = 22;
    private const int Zip64LocatorLength = 20;
    private const int EntryFixedLength = 46;
    private const int LocalFixedLength = 30;
    private const int MaxCommentLength = 0xFFFF;

    // Far above what 65,536 entries with names of 512 characters need; it only keeps a lying size from allocating.
    private const int MaxDirectoryBytes = 64 * 1024 * 1024;

    /// <summary>One entry's stored data: its name (for messages), compression method, compressed size and where its local header starts.</summary>
    public readonly record struct Location(string Name, ushort Method, long CompressedLength, long LocalHeaderOffset);

    /// <summary>
    /// Reads the central directory of the zip that fills <paramref name="zip"/>; false with the reason when it
    /// cannot be read. It is the directory the zip library reads too, found the same way (the last end
    /// record); <paramref name="names"/> are the entry names the zip library read, in directory order.
    /// </summary>
    public static bool TryRead(Stream zip, IReadOnlyList<string> names, out Location[] locations, out string error)
    {
        locations = [];
        long length = zip.Length;
        if (!TryFindEnd(zip, length, out long endOffset, out var end))
        {
            error = "the zip's end record is missing";
            return false;
        }

        long count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
        long directoryLength = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
        long directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
        if (count == 0xFFFF || directoryLength == 0xFFFFFFFF || directoryOffset == 0xFFFFFFFF)
        {
            // Saturated fields mean the 64-bit end record holds the values; without one they are taken as they are.
            TryReadZip64End(zip, endOffset, ref count, ref directoryLength, ref directoryOffset);
        }

        if (count > BundleFormat.MaxAssets + 1 || directoryLength > MaxDirectoryBytes)
        {
            error = "the zip's directory is larger than a bundle's can be";
            return false;
        }

        if (directoryOffset < 0 || directoryLength < 0 || directoryOffset > length - directoryLength)
        {
            error = "the zip's directory lies outside the container";
            return false;
        }

        if (count != names.Count)
        {
            error = "the zip's directory lists " + count + " entries where the zip library found " + names.Count;
            return false;
        }

        var rented = ArrayPool<byte>.Shared.Rent((int)directoryLength);
        try
        {
            var directory = rented.AsSpan(0, (int)directoryLength);
            zip.Position = directoryOffset;
            zip.ReadExactly(directory);
            return TryReadEntries(directory, names, out locations, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static bool TryReadEntries(ReadOnlySpan<byte> directory, IReadOnlyList<string> names, out Location[] locations, out string error)
    {
        locations = [];
        var result = new Location[names.Count];
        int at = 0;
        for (int i = 0; i < result.Length; i++)
        {
            if (directory.Length - at < EntryFixedLength || BinaryPrimitives.ReadUInt32LittleEndian(directory[at..]) != EntrySignature)
            {
                error = "the zip's directory is damaged at entry " + i;
                return false;
            }

            var fixedPart = directory.Slice(at, EntryFixedLength);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[10..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[20..]);
            long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[32..]);
            long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[42..]);
            int variable = nameLength + extraLength + commentLength;
            if (directory.Length - at - EntryFixedLength < variable)
            {
                error = "the zip's directory is damaged at entry " + i;
                return false;
            }

            var extra = directory.Slice(at + EntryFixedLength + nameLength, extraLength);
            if (!TryApplyZip64Extra(extra, ref uncompressed, ref compressed, ref localOffset))
            {
                error = "the zip's directory entry " + i + " has a damaged 64-bit extension";
                return false;
            }

            result[i] = new Location(names[i], method, compressed, localOffset);
            at += EntryFixedLength + variable;
        }

        locations = result;
        error = string.Empty;
        return true;
    }

    /// <summary>Where the data of the entry at <paramref name="location"/> starts, checked to lie inside the zip.</summary>
    public static long DataStart(Stream zip, in Location location)
    {
        Span<byte> local = stackalloc byte[LocalFixedLength];
        if (location.LocalHeaderOffset < 0 || location.LocalHeaderOffset > zip.Length - LocalFixedLength)
        {
            throw new InvalidDataException("the entry \"" + location.Name + "\" starts outside the container");
        }

        zip.Position = location.LocalHeaderOffset;
        zip.ReadExactly(local);
        if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature)
        {
            throw new InvalidDataException("the entry \"" + location.Name + "\" has no local header");
        }

        long start = location.LocalHeaderOffset + LocalFixedLength
            + BinaryPrimitives.ReadUInt16LittleEndian(local[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        if (start > zip.Length - location.CompressedLength)
        {
            throw new InvalidDataException("the data of the entry \"" + location.Name + "\" runs past the end of the container");
        }

        return start;
    }

    private static bool TryFindEnd(Stream zip, long length, out long endOffset, out byte[] end)
    {
        endOffset = -1;
        end = [];
        if (length < EndLength)
        {
            return false;
        }

        // Nearly every zip ends with its end record and no comment; only a commented one needs the long search.
        Span<byte> last = stackalloc byte[EndLength];
        zip.Position = length - EndLength;
        zip.ReadExactly(last);
        if (BinaryPrimitives.ReadUInt32LittleEndian(last) == EndSignature && BinaryPrimitives.ReadUInt16LittleEndian(last[20..]) == 0)
        {
            endOffset = length - EndLength;
            end = last.ToArray();
            return true;
        }

        int tailLength = (int)Math.Min(length, EndLength + MaxCommentLength);
        var tail = new byte[tailLength];
        zip.Position = length - tailLength;
        zip.ReadExactly(tail);
        for (int i = tailLength - EndLength; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EndSignature)
            {
                endOffset = length - tailLength + i;
                end = tail.AsSpan(i, EndLength).ToArray();
                return true;
            }
        }

        return false;
    }

    private static bool TryReadZip64End(Stream zip, long endOffset, ref long count, ref long directoryLength, ref long directoryOffset)
    {
        if (endOffset < Zip64LocatorLength)
        {
            return false;
        }

        Span<byte> locator = stackalloc byte[Zip64LocatorLength];
        zip.Position = endOffset - Zip64LocatorLength;
        zip.ReadExactly(locator);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature)
        {
            return false;
        }

        long recordOffset = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(locator[8..]), long.MaxValue);
        Span<byte> record = stackalloc byte[56];
        if (recordOffset > zip.Length - record.Length)
        {
            return false;
        }

        zip.Position = recordOffset;
        zip.ReadExactly(record);
        if (BinaryPrimitives.ReadUInt32LittleEndian(record) != Zip64EndSignature)
        {
            return false;
        }

        count = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(record[32..]), long.MaxValue);
        directoryLength = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(record[40..]), long.MaxValue);
        directoryOffset = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(record[48..]), long.MaxValue);
        return true;
    }

    /// <summary>The 64-bit extension holds, in this order, the sizes and the offset whose 32-bit fields are all ones.</summary>
    private static bool TryApplyZip64Extra(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long localOffset)
    {
        bool needed = uncompressed == 0xFFFFFFFF || compressed == 0xFFFFFFFF || localOffset == 0xFFFFFFFF;
        while (extra.Length >= 4)
        {
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (size > extra.Length - 4)
            {
                return !needed;
            }

            var field = extra.Slice(4, size);
            if (id == 0x0001)
            {
                return TryRead64(ref field, ref uncompressed) && TryRead64(ref field, ref compressed) && TryRead64(ref field, ref localOffset);
            }

            extra = extra[(4 + size)..];
        }

        return !needed;
    }

    private static bool TryRead64(ref ReadOnlySpan<byte> field, ref long value)
    {
        if (value != 0xFFFFFFFF)
        {
            return true;
        }

        if (field.Length < 8)
        {
            return false;
        }

        value = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(field), long.MaxValue);
        field = field[8..];
        return true;
    }
}
