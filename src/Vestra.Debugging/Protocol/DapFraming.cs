/*
 * Turns a byte stream into JSON objects and back, keeping no state between calls. Read collects
 * header lines through ReadHeaderLine until an empty one, then takes exactly the announced number
 * of bytes and parses them. DapServer calls Read on its connection thread and Write under its send
 * lock, which keeps frames from interleaving.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Vestra.Debugging.Protocol;

/// <summary>The protocol's framing: a "Content-Length: N" header, a blank line, then N bytes of UTF-8 JSON.</summary>
public static class DapFraming
{
    /// <summary>A message body larger than this is refused: no editor sends one, and it would be held whole.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Bounds one header line, not the header block as a whole.
    /// </summary>
    private const int MaxHeaderBytes = 8 * 1024;

    /// <summary>Reads one message; null at the end of the stream. A malformed frame is an <see cref="InvalidDataException"/>.</summary>
    public static JsonObject? Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int? length = null;
        while (true)
        {
            string? line = ReadHeaderLine(stream);
            if (line is null)
            {
                return null;
            }

            if (line.Length == 0)
            {
                if (length is null)
                {
                    throw new InvalidDataException("a message without a Content-Length header");
                }

                break;
            }

            // Other headers, and lines without a colon, are skipped; if Content-Length is
            // repeated, the last one wins.
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                // NumberStyles.None admits digits only, so "-5" or "+5" fails here and the array
                // size below can't be negative.
                if (!int.TryParse(line[(colon + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > MaxBodyBytes)
                {
                    throw new InvalidDataException("a Content-Length that is not a size up to " + MaxBodyBytes + ": " + line);
                }

                length = n;
            }
        }

        var body = new byte[length.Value];
        // A stream that ends inside the body throws EndOfStreamException, an IOException, which
        // DapServer's read loop handles as a lost connection.
        stream.ReadExactly(body);
        try
        {
            // The JSON literal null parses to a null node, so it is refused here like an array or
            // a number; an empty body ends in the JsonException branch.
            return JsonNode.Parse(body) as JsonObject ?? throw new InvalidDataException("a message that is not a JSON object");
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new InvalidDataException("a message that is not JSON: " + ex.Message, ex);
        }
    }

    /// <summary>Writes one message as a frame.</summary>
    public static void Write(Stream stream, JsonObject message)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(message);
        var body = Encoding.UTF8.GetBytes(message.ToJsonString());
        // The length counts encoded bytes, not characters, as Read expects.
        var header = Encoding.ASCII.GetBytes("Content-Length: " + body.Length.ToString(CultureInfo.InvariantCulture) + "\r\n\r\n");
        var frame = new byte[header.Length + body.Length];
        header.CopyTo(frame, 0);
        body.CopyTo(frame, header.Length);
        stream.Write(frame);
        stream.Flush();
    }

    private static string? ReadHeaderLine(Stream stream)
    {
        var bytes = new List<byte>();
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0)
            {
                // Null means the stream ended between lines; bytes already collected mean a line
                // was cut off.
                return bytes.Count == 0 ? null : throw new InvalidDataException("the connection ended inside a header");
            }

            if (b == '\n')
            {
                if (bytes.Count > 0 && bytes[^1] == '\r')
                {
                    bytes.RemoveAt(bytes.Count - 1);
                }

                return Encoding.ASCII.GetString([.. bytes]);
            }

            bytes.Add((byte)b);
            // The '\r' counts too: 8192 bytes before the '\n' pass, and the 8193rd throws.
            if (bytes.Count > MaxHeaderBytes)
            {
                throw new InvalidDataException("a header line longer than " + MaxHeaderBytes + " bytes");
            }
        }
    }
}
