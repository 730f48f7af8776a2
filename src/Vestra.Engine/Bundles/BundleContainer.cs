using System.IO.Compression;
using System.Text;

namespace Vestra.Engine.Bundles;

/// <summary>
/// An opened, checked bundle container: the header, the zip's directory and the table of contents agree
/// with each other and with the limits. Not thread-safe: the bundle serialises every read.
/// </summary>
internal sealed class BundleContainer : IDisposable
{
    // Deflate cannot expand data more than about 1032 times; an entry claiming more is lying about its size.
    private const long MaxExpansion = 1100;

    private const ushort Stored = 0;
    private const ushort Deflated = 8;

    private readonly ZipArchive _archive;
    private readonly Stream _zip;
    private readonly AssetData[] _assetData;

    private BundleContainer(ZipArchive archive, Stream zip, string name, AssetBundleEntry[] entries, AssetData[] assetData)
    {
        _archive = archive;
        _zip = zip;
        Name = name;
        Entries = entries;
        _assetData = assetData;
    }

    public string Name { get; }

    public AssetBundleEntry[] Entries { get; }

    /// <summary>
    /// Opens the bundle that starts at <paramref name="start"/> in <paramref name="source"/>, with
    /// <paramref name="available"/> bytes from there to the end of the data. Every failure, whatever the
    /// bytes are, comes back as false with a reason; the source is disposed then if it was owned.
    /// </summary>
    public static bool TryOpen(Stream source, long start, ulong available, bool ownsSource, out BundleContainer? container, out string error)
    {
        container = null;
        StreamWindow? window = null;
        ZipArchive? archive = null;
        try
        {
            Span<byte> headerBytes = stackalloc byte[BundleFormat.HeaderLength];
            int got = 0;
            if (available >= BundleFormat.HeaderLength)
            {
                source.Position = start;
                got = source.ReadAtLeast(headerBytes, headerBytes.Length, throwOnEndOfStream: false);
            }

            if (!BundleHeader.TryRead(headerBytes[..got], available, out var header, out error))
            {
                return Fail(source, ownsSource);
            }

            window = new StreamWindow(source, start + header.HeaderLength, (long)header.ContainerLength, ownsSource);
            ownsSource = false;
            archive = new ZipArchive(window, ZipArchiveMode.Read, leaveOpen: false, Encoding.UTF8);
            if (!TryCheck(archive, window, out var name, out var entries, out var assetData, out error))
            {
                archive.Dispose();
                return false;
            }

            container = new BundleContainer(archive, window, name, entries, assetData);
            return true;
        }
        catch (Exception ex)
        {
            // Foreign data goes through a parser we do not own; whatever it throws means "not a bundle".
            if (archive is not null)
            {
                archive.Dispose();
            }
            else
            {
                window?.Dispose();
            }

            error = "not a readable bundle container (" + ex.Message + ")";
            return Fail(source, ownsSource);
        }
    }

    /// <summary>The bytes of asset <paramref name="index"/>, checked against their size and checksum.</summary>
    public byte[] ReadAsset(int index) => ReadEntry(_zip, _assetData[index], Entries[index].Size);

    public void Dispose() => _archive.Dispose();

    private static bool TryCheck(ZipArchive archive, Stream zip, out string name, out AssetBundleEntry[] entries, out AssetData[] assetData, out string error)
    {
        name = string.Empty;
        entries = [];
        assetData = [];
        long containerLength = zip.Length;
        var zipEntries = archive.Entries;
        if (zipEntries.Count == 0 || zipEntries[0].FullName != BundleFormat.TableOfContentsEntry)
        {
            error = "the container does not start with its table of contents";
            return false;
        }

        if (zipEntries.Count - 1 > BundleFormat.MaxAssets)
        {
            error = "the container holds " + zipEntries.Count + " entries (at most " + (BundleFormat.MaxAssets + 1) + ")";
            return false;
        }

        var names = new string[zipEntries.Count];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = zipEntries[i].FullName;
        }

        if (!ZipDirectory.TryRead(zip, names, out var locations, out error))
        {
            return false;
        }

        // Entries of a zip do not share bytes: declared sizes that add up to more than the container point
        // several entries at one stream, which would inflate it many times over.
        long compressedSum = 0;
        for (int i = 0; i < zipEntries.Count; i++)
        {
            var zipEntry = zipEntries[i];
            if (locations[i].CompressedLength != zipEntry.CompressedLength)
            {
                error = "the zip's directory entry " + i + " reads differently from the zip library's";
                return false;
            }

            if (locations[i].Method is not (Stored or Deflated))
            {
                error = "the entry \"" + zipEntry.FullName + "\" uses compression method " + locations[i].Method + " (only stored and deflated are read)";
                return false;
            }

            compressedSum += Math.Max(0, zipEntry.CompressedLength);
        }

        if (compressedSum > containerLength)
        {
            error = "the entries' compressed sizes add up to " + compressedSum + " bytes, more than the container's " + containerLength + ": entries overlap";
            return false;
        }

        var tocEntry = zipEntries[0];
        if (!IsPlausible(tocEntry, BundleFormat.MaxTableOfContentsBytes, containerLength))
        {
            error = "the table of contents declares an impossible size (" + tocEntry.Length + " bytes)";
            return false;
        }

        var toc = ReadEntry(zip, new AssetData(locations[0], tocEntry.Crc32), tocEntry.Length);
        if (!BundleTableOfContents.TryRead(toc, out name, out entries, out error))
        {
            return false;
        }

        if (entries.Length != zipEntries.Count - 1)
        {
            error = "the table of contents lists " + entries.Length + " assets but the container holds " + (zipEntries.Count - 1);
            return false;
        }

        assetData = new AssetData[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            var zipEntry = zipEntries[i + 1];
            if (zipEntry.FullName != BundleFormat.AssetEntryPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                error = "entry " + (i + 1) + " of the container is not \"" + BundleFormat.AssetEntryPrefix + i + "\"";
                return false;
            }

            if (zipEntry.Length != entries[i].Size || !IsPlausible(zipEntry, BundleFormat.MaxAssetBytes, containerLength))
            {
                error = "the sizes of the asset \"" + entries[i].Name + "\" disagree (table " + entries[i].Size + ", container " + zipEntry.Length + ")";
                return false;
            }

            assetData[i] = new AssetData(locations[i + 1], zipEntry.Crc32);
        }

        return true;
    }

    private static bool IsPlausible(ZipArchiveEntry entry, long limit, long containerLength) =>
        entry.Length >= 0 && entry.Length <= limit
        && entry.CompressedLength >= 0 && entry.CompressedLength <= containerLength
        && entry.Length <= entry.CompressedLength * MaxExpansion + 1024;

    /// <summary>
    /// Inflates an entry's whole stream ourselves: the zip library stops at the declared size, so a stream
    /// that goes on past it (with a checksum made to fit the cut data) would pass unseen.
    /// </summary>
    private static byte[] ReadEntry(Stream zip, in AssetData asset, long length)
    {
        var location = asset.Location;
        long start = ZipDirectory.DataStart(zip, location);
        var data = new byte[length];
        using (var raw = new StreamWindow(zip, start, location.CompressedLength, ownsInner: false))
        using (var stream = location.Method == Deflated ? new DeflateStream(raw, CompressionMode.Decompress, leaveOpen: true) : (Stream)raw)
        {
            try
            {
                stream.ReadExactly(data);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("the entry \"" + location.Name + "\" is shorter than it declares (" + length + " bytes)");
            }

            if (stream.ReadByte() >= 0)
            {
                throw new InvalidDataException("the entry \"" + location.Name + "\" is longer than it declares (" + length + " bytes)");
            }
        }

        if (Crc32.Compute(data) != asset.Crc32)
        {
            throw new InvalidDataException("the entry \"" + location.Name + "\" fails its checksum");
        }

        return data;
    }

    /// <summary>Where an asset's stream lies and the checksum its data must have.</summary>
    private readonly record struct AssetData(ZipDirectory.Location Location, uint Crc32);

    private static bool Fail(Stream source, bool ownsSource)
    {
        if (ownsSource)
        {
            source.Dispose();
        }

        return false;
    }
}
