/*
 * Appends values to a growing memory buffer, numbers in little-endian order. No field names or
 * types are stored, so the reader must ask for the same fields in the same order.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vestra.Engine.Bundles;

/// <summary>Writes what <see cref="DataAssetReader"/> reads.</summary>
public sealed class DataAssetWriter
{
    private readonly MemoryStream _stream = new();

    public void WriteHeader(ReadOnlySpan<byte> magic, ushort version)
    {
        _stream.Write(magic);
        WriteUInt16(version);
        WriteUInt16(0);
    }

    public void WriteByte(byte value) => _stream.WriteByte(value);

    public void WriteBool(bool value) => _stream.WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>
    /// Takes an int so that a value out of range throws instead of wrapping: 65,536 would otherwise
    /// be stored as 0.
    /// </summary>
    public void WriteUInt16(int value)
    {
        if (value is < 0 or > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "Does not fit 16 bits.");
        }

        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)value);
        _stream.Write(b);
    }

    public void WriteUInt32(uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        _stream.Write(b);
    }

    public void WriteSingle(float value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(b, value);
        _stream.Write(b);
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" is stored as length 2. A string over
    /// 65,535 bytes throws before anything is written.
    /// </summary>
    public void WriteString(string value)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(value);
        WriteUInt16(bytes.Length);
        _stream.Write(bytes);
    }

    public byte[] ToArray() => _stream.ToArray();
}
