using System.Buffers;
using System.Text;

namespace Vestra.Engine.Core;

/// <summary>Finds where bytes that should be UTF-8 text stop being it, to say so in a message a person can act on.</summary>
public static class Utf8Validation
{
    /// <summary>
    /// Null when <paramref name="bytes"/> are UTF-8 throughout; otherwise where the first byte that is not
    /// lies: "at byte N (line L)", N counted from 0.
    /// </summary>
    public static string? FindFault(ReadOnlySpan<byte> bytes)
    {
        if (System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return null;
        }

        int at = 0;
        while (at < bytes.Length && Rune.DecodeFromUtf8(bytes[at..], out _, out int consumed) == OperationStatus.Done)
        {
            at += consumed;
        }

        int line = bytes[..at].Count((byte)'\n') + 1;
        return "at byte " + at + " (line " + line + ")";
    }
}
