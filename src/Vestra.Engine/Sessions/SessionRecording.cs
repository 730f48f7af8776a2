/*
 * Turns the bytes of a recording into a header, a list of frames and an end reason, or throws at
 * the first thing that does not fit. Load reads the file under a size limit and hands the bytes to
 * Parse, which checks magic and version and then walks the chunks. Each chunk's length and
 * checksum are checked before ReadHeader or ReadFrame decodes its payload. The header comes first,
 * then the frames, in file order because they share one list of axis names, and only an end chunk
 * leads to a result.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Vestra.Engine.Web;

namespace Vestra.Engine.Sessions;

/// <summary>
/// A whole recording, read and checked before anything of it is used: a file that is not one, of
/// another format version, cut off or damaged anywhere is refused with a <see cref="SessionFileException"/>.
/// </summary>
public sealed class SessionRecording
{
    private SessionRecording(SessionHeader header, IReadOnlyList<SessionFrame> frames, string endReason)
    {
        Header = header;
        Frames = frames;
        EndReason = endReason;
    }

    public SessionHeader Header { get; }

    public IReadOnlyList<SessionFrame> Frames { get; }

    /// <summary>Why the recorded session ended ("window closed", "quit with 0", "frames ran out"…).</summary>
    public string EndReason { get; }

    /// <summary>The largest recording read (days of play; a file beyond it is no recording of ours).</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    public static SessionRecording Load(string path)
    {
        var bytes = new MemoryStream();
        try
        {
            // Read in pieces, the magic first: a device or a pipe named by mistake (/dev/zero) is refused at
            // once instead of being read without end.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var chunk = new byte[64 * 1024];
            int read;
            // The first read asks for just the 8 bytes of the magic, later ones for up to 64 KB;
            // the stream's buffer size of 1 turns its own buffering off, so no more than asked is
            // taken from the file.
            while ((read = file.Read(chunk, 0, bytes.Length == 0 ? SessionFormat.Magic.Length : chunk.Length)) > 0)
            {
                bytes.Write(chunk, 0, read);
                if (bytes.Length >= SessionFormat.Magic.Length && !bytes.GetBuffer().AsSpan(0, SessionFormat.Magic.Length).SequenceEqual(SessionFormat.Magic))
                {
                    throw new SessionFileException("not a Vestra session recording");
                }

                // Tested after each piece, so memory holds at most one piece beyond the limit, and
                // the length still fits the int cast below.
                if (bytes.Length > MaxBytes)
                {
                    throw new SessionFileException("the file is larger than a recording can be (" + (MaxBytes >> 20) + " MB)");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The refusals thrown above are not wrapped again: SessionFileException derives
            // straight from Exception, so the filter lets it through.
            throw new SessionFileException("cannot read the recording " + path + ": " + ex.Message, ex);
        }

        return Parse(bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
    }

    public static SessionRecording Parse(ReadOnlySpan<byte> bytes)
    {
        var magic = SessionFormat.Magic;
        if (bytes.Length < magic.Length + 2 || !bytes[..magic.Length].SequenceEqual(magic))
        {
            throw new SessionFileException("not a Vestra session recording");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[magic.Length..]);
        if (version != SessionFormat.Version)
        {
            throw new SessionFileException("the recording has format version " + version + "; this build reads version " + SessionFormat.Version);
        }

        int at = magic.Length + 2;
        SessionHeader? header = null;
        var frames = new List<SessionFrame>();
        var axisNames = new List<string>();
        while (true)
        {
            if (at == bytes.Length)
            {
                throw new SessionFileException("the recording is cut off after frame " + frames.Count + " (it has no end record)");
            }

            // Nine bytes are the smallest chunk: kind 1, length 4, checksum 4, no payload.
            if (bytes.Length - at < 9)
            {
                throw new SessionFileException("the recording is cut off at byte " + at + " (frame " + (frames.Count + 1) + ")");
            }

            byte kind = bytes[at];
            int length = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 1)..]);
            // Taking 9 from what is left, not adding it to length, avoids overflow for a huge
            // length. With 100 bytes left, 91 is the longest payload accepted.
            if (length < 0 || length > bytes.Length - at - 9)
            {
                throw new SessionFileException("the recording is cut off or damaged at byte " + at + " (frame " + (frames.Count + 1) + ")");
            }

            var payload = bytes.Slice(at + 5, length);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 5 + length)..]);
            if (crc != Crc32.Compute(kind, payload))
            {
                throw new SessionFileException("the recording is damaged at byte " + at + " (frame " + (frames.Count + 1) + "): its checksum does not match");
            }

            // Moves to the next chunk before decoding, so the end case can compare with the file's
            // length and the default case has to step back.
            at += 9 + length;
            // The reader sees this payload alone, so a field that runs past it throws
            // EndOfStreamException and can't take bytes of the next chunk.
            var reader = new BinaryReader(new MemoryStream(payload.ToArray()), Encoding.UTF8);
            try
            {
                switch (kind)
                {
                    // The guards set the order: a second header, or a frame or end before the
                    // header, falls to the default.
                    case SessionFormat.HeaderChunk when header is null && frames.Count == 0:
                        header = ReadHeader(reader);
                        break;
                    case SessionFormat.FrameChunk when header is not null:
                        frames.Add(ReadFrame(reader, axisNames));
                        break;
                    case SessionFormat.EndChunk when header is not null:
                        long count = reader.ReadInt64();
                        string reason = reader.ReadString();
                        if (count != frames.Count || at != bytes.Length)
                        {
                            throw new SessionFileException("the recording's end does not match its " + frames.Count + " frames");
                        }

                        return new SessionRecording(header, frames, reason);
                    default:
                        throw new SessionFileException("the recording is damaged at byte " + (at - 9 - length) + ": a chunk of kind " + kind + " is out of place");
                }

                if (reader.BaseStream.Position != length)
                {
                    // A frame chunk has already been added here, so its number is the plain count;
                    // in the catch below it has not, hence the + 1 there.
                    throw new SessionFileException("the recording is damaged in frame " + frames.Count + ": the chunk has bytes left over");
                }
            }
            catch (Exception ex) when (ex is EndOfStreamException or IOException or FormatException or ArgumentException or OverflowException)
            {
                throw new SessionFileException("the recording is damaged in frame " + (frames.Count + 1) + ": " + ex.Message, ex);
            }
        }
    }

    private static SessionHeader ReadHeader(BinaryReader reader)
    {
        string engine = reader.ReadString();
        string game = reader.ReadString();
        string hash = reader.ReadString();
        int count = reader.ReadUInt16();
        var options = new List<KeyValuePair<string, string>>(count);
        for (int i = 0; i < count; i++)
        {
            // Arguments are evaluated left to right, so the key is read before the value.
            options.Add(new(reader.ReadString(), reader.ReadString()));
        }

        return new SessionHeader(engine, game, hash, options);
    }

    private static SessionFrame ReadFrame(BinaryReader reader, List<string> axisNames)
    {
        float delta = reader.ReadSingle();
        byte flags = reader.ReadByte();
        // NaN, infinities and negative times are refused, zero is allowed. Of the flags, 1 passes
        // and 3 does not, since 3 & ~1 leaves 2.
        if (!float.IsFinite(delta) || delta < 0 || (flags & ~SessionFormat.SizesFlag) != 0)
        {
            throw new FormatException("a frame's time or flags are out of range");
        }

        var keys = new int[reader.ReadUInt16()];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = reader.ReadInt32();
        }

        byte held = reader.ReadByte();
        byte latched = reader.ReadByte();
        var pointer = new Vector2(reader.ReadSingle(), reader.ReadSingle());
        var axes = new (string, float)[reader.ReadByte()];
        for (int i = 0; i < axes.Length; i++)
        {
            int id = reader.ReadByte();
            // An id equal to the count introduces a new name, a lower one refers to a known name.
            // With two names known, id 1 is followed by its value at once, id 2 by a name first,
            // and id 3 is refused.
            if (id == axisNames.Count)
            {
                axisNames.Add(reader.ReadString());
            }
            else if (id > axisNames.Count)
            {
                throw new FormatException("an axis is named before it is defined");
            }

            axes[i] = (axisNames[id], reader.ReadSingle());
        }

        (int, int, int, int)? sizes = null;
        if ((flags & SessionFormat.SizesFlag) != 0)
        {
            sizes = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
        }

        var answers = new SessionHttpAnswer[reader.ReadUInt16()];
        for (int i = 0; i < answers.Length; i++)
        {
            int order = reader.ReadInt32();
            string url = reader.ReadString();
            byte result = reader.ReadByte();
            // The recorder writes settled requests only, so InProgress is no valid outcome.
            // HttpError is taken as the highest value: a result added after it would be refused
            // here.
            if (result > (byte)HttpGetResult.HttpError || result == (byte)HttpGetResult.InProgress || order < 0)
            {
                throw new FormatException("an HTTP answer is out of range");
            }

            int status = reader.ReadInt32();
            string text = reader.ReadString();
            bool hasError = reader.ReadBoolean();
            // Read even without an error, since the recorder writes an empty string then; skipping
            // it would misalign the next answer.
            string error = reader.ReadString();
            answers[i] = new SessionHttpAnswer(order, url, (HttpGetResult)result, status, text, hasError ? error : null);
        }

        return new SessionFrame
        {
            Delta = delta,
            Keys = keys,
            MouseHeld = held,
            MouseLatched = latched,
            MousePosition = pointer,
            Axes = axes,
            Sizes = sizes,
            Answers = answers,
        };
    }
}
