using System.Buffers.Binary;
using System.Text;

namespace Vestra.Engine.Bundles;

/// <summary>
/// Reads the binary data assets (little-endian numbers, strings as a 16-bit byte count and UTF-8):
/// every read checks that the bytes are there, and every failure is an <see cref="InvalidDataException"/>
/// naming the format, what was being read and the byte offset.
/// </summary>
public ref struct DataAssetReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _format;
    private int _position;

    public DataAssetReader(ReadOnlySpan<byte> data, string format)
    {
        _data = data;
        _format = format;
        _position = 0;
    }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    /// <summary>Checks the 8-byte magic, a version this reader knows and zero flags.</summary>
    public void ReadHeader(ReadOnlySpan<byte> magic, ushort version)
    {
        var found = Take(magic.Length, "the magic");
        if (!found.SequenceEqual(magic))
        {
            throw Fail("not this format (the magic is wrong)");
        }

        ushort v = ReadUInt16("the version");
        if (v != version)
        {
            throw Fail($"version {v} is not one this reader knows (it reads {version})");
        }

        if (ReadUInt16("the flags") != 0)
        {
            throw Fail("unknown flags are set");
        }
    }

    public byte ReadByte(string what) => Take(1, what)[0];

    public bool ReadBool(string what) => ReadByte(what) switch
    {
        0 => false,
        1 => true,
        var b => throw Fail(what + " is " + b + ", not 0 or 1"),
    };

    public ushort ReadUInt16(string what) => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));

    public uint ReadUInt32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));

    public float ReadSingle(string what) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));

    /// <summary>A float that must be finite.</summary>
    public float ReadFinite(string what)
    {
        float v = ReadSingle(what);
        return float.IsFinite(v) ? v : throw Fail(what + " is not a finite number");
    }

    /// <summary>A count of at most <paramref name="max"/>, each item taking at least <paramref name="minItemBytes"/> bytes (so a count cannot claim more than the data holds).</summary>
    public int ReadCount(string what, int max, int minItemBytes)
    {
        int n = ReadUInt16(what);
        if (n > max)
        {
            throw Fail($"{what} is {n}, more than the {max} allowed");
        }

        if ((long)n * minItemBytes > Remaining)
        {
            throw Fail($"{what} is {n}, more than the {Remaining} bytes left can hold");
        }

        return n;
    }

    public string ReadString(string what, int maxBytes = 1024)
    {
        int length = ReadUInt16(what + "'s length");
        if (length > maxBytes)
        {
            throw Fail($"{what} is {length} bytes long, more than the {maxBytes} allowed");
        }

        var bytes = Take(length, what);
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Fail(what + " is not valid UTF-8");
        }
    }

    /// <summary>Checks that nothing follows the data.</summary>
    public readonly void ReadEnd()
    {
        if (Remaining != 0)
        {
            throw Fail($"{Remaining} bytes follow the end of the data");
        }
    }

    public readonly InvalidDataException Fail(string why) => new(_format + " at byte " + _position + ": " + why + ".");

    private ReadOnlySpan<byte> Take(int n, string what)
    {
        if (n > Remaining)
        {
            throw Fail("the data ends inside " + what);
        }

        var span = _data.Slice(_position, n);
        _position += n;
        return span;
    }
}
