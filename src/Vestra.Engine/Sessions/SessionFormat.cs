namespace Vestra.Engine.Sessions;

/// <summary>
/// The layout of a session recording: the magic, a format version, then checked chunks (a header, one
/// chunk per frame, an end). Each chunk is its kind (1 byte), its payload's length (4 bytes, little
/// endian), the payload, and a CRC-32 of the kind and the payload.
/// </summary>
public static class SessionFormat
{
    /// <summary>The version this build writes and the only one it reads.</summary>
    public const ushort Version = 1;

    /// <summary>"VSTRREC" and a line feed: a file mangled as text fails at once.</summary>
    internal static ReadOnlySpan<byte> Magic => "VSTRREC\n"u8;

    internal const byte HeaderChunk = 1;
    internal const byte FrameChunk = 2;
    internal const byte EndChunk = 3;

    /// <summary>The frame's input block holds the window and display sizes (they changed, or it is the first frame).</summary>
    internal const byte SizesFlag = 1;
}
