/*
 * Computes the table-driven checksum that SessionRecorder stores behind each chunk and
 * SessionRecording compares on load, so a change to its result makes existing recordings
 * unreadable.
 */
namespace Vestra.Engine.Sessions;

/// <summary>CRC-32 (the polynomial of zip and PNG): catches a damaged chunk before its bytes are trusted.</summary>
internal static class Crc32
{
    private static readonly uint[] s_table = MakeTable();

    public static uint Compute(byte kind, ReadOnlySpan<byte> payload)
    {
        uint crc = 0xFFFFFFFFu;
        crc = s_table[(crc ^ kind) & 0xFF] ^ (crc >> 8);
        foreach (byte b in payload)
        {
            crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Bits leave at the low end: 128 takes seven plain shifts to become 1, and the
                // eighth gives 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
