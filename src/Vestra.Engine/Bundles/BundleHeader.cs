using System.Buffers.Binary;

namespace Vestra.Engine.Bundles;

/// <summary>
/// The fixed header in front of the zip container (little-endian):
/// magic "VSTRABDL" (8), version (u16), header length (u16), flags (u32, 0), container length (u64).
/// </summary>
internal readonly record struct BundleHeader(ushort Version, int HeaderLength, ulong ContainerLength)
{
    public static void Write(Span<byte> destination, ulong containerLength)
    {
        BundleFormat.Magic.CopyTo(destination);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[8..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(destination[10..], BundleFormat.HeaderLength);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], 0);
        BinaryPrimitives.WriteUInt64LittleEndian(destination[16..], containerLength);
    }

    /// <summary>
    /// Reads and checks the first <see cref="BundleFormat.HeaderLength"/> bytes. <paramref name="available"/>
    /// is how many bytes lie from the header's start to the end of the data; the container must fit in them.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> source, ulong available, out BundleHeader header, out string error)
    {
        header = default;
        if (source.Length < BundleFormat.HeaderLength || available < BundleFormat.HeaderLength)
        {
            error = "too short for a bundle header";
            return false;
        }

        if (!source[..8].SequenceEqual(BundleFormat.Magic))
        {
            error = "not a bundle (no VSTRABDL header)";
            return false;
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(source[8..]);
        if (version != BundleFormat.Version)
        {
            error = "bundle format version " + version + " is not supported (this reader knows " + BundleFormat.Version + ")";
            return false;
        }

        int headerLength = BinaryPrimitives.ReadUInt16LittleEndian(source[10..]);
        if (headerLength < BundleFormat.HeaderLength || headerLength > BundleFormat.MaxHeaderLength || (ulong)headerLength > available)
        {
            error = "bad header length " + headerLength;
            return false;
        }

        uint flags = BinaryPrimitives.ReadUInt32LittleEndian(source[12..]);
        if (flags != 0)
        {
            error = "unknown header flags 0x" + flags.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
            return false;
        }

        ulong containerLength = BinaryPrimitives.ReadUInt64LittleEndian(source[16..]);
        if (containerLength > available - (ulong)headerLength)
        {
            error = "the container (" + containerLength + " bytes) reaches past the end of the data (" + (available - (ulong)headerLength) + " bytes after the header)";
            return false;
        }

        header = new BundleHeader(version, headerLength, containerLength);
        error = string.Empty;
        return true;
    }
}
