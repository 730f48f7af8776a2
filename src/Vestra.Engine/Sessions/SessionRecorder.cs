/*
 * Turns each frame's time, input, sizes and settled HTTP answers into one checksummed chunk on the
 * output stream. NextDelta keeps the time that the following Sample writes, so the loop must call
 * them in that order. Intercept puts each request in a list, and Sample drains the settled ones.
 * Header, frames and end are all built in one shared payload buffer, which WriteChunk wraps,
 * writes out and empties. Finish has to come before Dispose, which closes the stream without
 * writing an end.
 */
using System.Numerics;
using System.Text;
using Vestra.Engine.Core;
using Vestra.Engine.Platform;
using Vestra.Engine.Web;

namespace Vestra.Engine.Sessions;

/// <summary>
/// Writes a session as it runs: it stands between the loop and the real clock and input source, and sees
/// every network request. Each frame's record is written when input is sampled, at the frame's start;
/// HTTP answers are shown to the game only at a frame's start too, and kept in that frame's record, so a
/// replay shows each one in the same frame.
/// </summary>
public sealed class SessionRecorder : IInputSource, IFrameClock, IHttpSessionTap, IDisposable
{
    private readonly Stream _output;
    private readonly IInputSource? _input;
    private readonly IFrameClock _clock;
    private readonly MemoryStream _payload = new();
    private readonly BinaryWriter _writer;
    /// <summary>
    /// Numbers run from 0 in order of first appearance over the whole recording; the reader
    /// rebuilds the same list, so a frame can't be decoded without those before it.
    /// </summary>
    private readonly Dictionary<string, byte> _axisIds = new(StringComparer.Ordinal);
    private readonly List<(int Order, HttpGetRequest Request)> _inFlight = [];
    private byte[] _chunk = new byte[256];
    private EngineRuntime? _runtime;
    private float _delta;
    private int _requests;
    /// <summary>
    /// Null until the first frame, so the first comparison in Sample differs even from (0, 0, 0, 0)
    /// and that frame carries its sizes.
    /// </summary>
    private (int, int, int, int)? _lastSizes;
    private bool _ended;

    public SessionRecorder(Stream output, SessionHeader header, IInputSource? input, IFrameClock clock)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(header);
        ArgumentNullException.ThrowIfNull(clock);
        _output = output;
        _input = input;
        _clock = clock;
        _writer = new BinaryWriter(_payload, Encoding.UTF8, leaveOpen: true);
        _output.Write(SessionFormat.Magic);
        Span<byte> version = [(byte)SessionFormat.Version, (byte)(SessionFormat.Version >> 8)];
        _output.Write(version);
        _writer.Write(header.EngineVersion);
        _writer.Write(header.GameName);
        _writer.Write(header.GameHash);
        _writer.Write((ushort)header.Options.Count);
        foreach (var (key, value) in header.Options)
        {
            _writer.Write(key);
            _writer.Write(value);
        }

        WriteChunk(SessionFormat.HeaderChunk);
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Starts seeing the runtime's network requests and window sizes.</summary>
    public void Attach(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        runtime.HttpTap = this;
    }

    public float NextDelta(float fixedStep)
    {
        _delta = _clock.NextDelta(fixedStep);
        return _delta;
    }

    public void Sample(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The real source fills the state first, so the record holds what the game is about to
        // read; without a source the state is recorded as it stands.
        _input?.Sample(state);
        _writer.Write(_delta);
        var sizes = CurrentSizes();
        bool sizesChanged = sizes != _lastSizes;
        _lastSizes = sizes;
        // The flag goes ahead of the input but the sizes after it; ReadFrame reads the fields in
        // exactly this order, so the two must change together.
        _writer.Write(sizesChanged ? SessionFormat.SizesFlag : (byte)0);
        WriteInput(state);
        if (sizesChanged)
        {
            _writer.Write(sizes.Item1);
            _writer.Write(sizes.Item2);
            _writer.Write(sizes.Item3);
            _writer.Write(sizes.Item4);
        }

        WriteSettledAnswers();
        WriteChunk(SessionFormat.FrameChunk);
        Frames++;
    }

    public bool Intercept(HttpGetRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.Hold();
        // Requests are numbered from 0 in the order made, and the replayer counts the same way to
        // pair answers with requests.
        _inFlight.Add((_requests++, request));
        // False, where the replayer returns true: this tap only watches and answers nothing
        // itself.
        return false;
    }

    /// <summary>Ends the recording with why the session ended; a file without this end is refused as cut off.</summary>
    public void Finish(string reason)
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        _writer.Write(Frames);
        _writer.Write(reason);
        WriteChunk(SessionFormat.EndChunk);
        _output.Flush();
    }

    public void Dispose()
    {
        // Another tap may have been set since Attach, and it must stay in place.
        if (_runtime?.HttpTap == this)
        {
            _runtime.HttpTap = null;
        }

        // Requests still held would never be seen by the game otherwise.
        foreach (var (_, request) in _inFlight)
        {
            request.Release();
        }

        _inFlight.Clear();
        _writer.Dispose();
        _output.Dispose();
    }

    private (int, int, int, int) CurrentSizes()
    {
        var rt = _runtime;
        if (rt is null)
        {
            return (0, 0, 0, 0);
        }

        var (w, h) = rt.Activity.ClientSizeProvider?.Invoke() ?? (rt.Screen.Width, rt.Screen.Height);
        return (w, h, rt.Screen.DisplayWidth, rt.Screen.DisplayHeight);
    }

    private void WriteInput(InputState state)
    {
        // The count precedes the keys in the record, so the set is walked twice.
        int keys = 0;
        foreach (int _ in new KeyEnumerable(state))
        {
            keys++;
        }

        _writer.Write((ushort)keys);
        foreach (int key in new KeyEnumerable(state))
        {
            _writer.Write(key);
        }

        byte held = 0;
        byte latched = 0;
        // One bit per button, so eight fit the byte: button 2 held gives 4.
        for (int b = 0; b < Math.Min(8, state.MouseButtonCount); b++)
        {
            held |= state.GetMouseButton(b) ? (byte)(1 << b) : (byte)0;
            latched |= state.IsMousePressLatched(b) ? (byte)(1 << b) : (byte)0;
        }

        _writer.Write(held);
        _writer.Write(latched);
        Vector2 pointer = state.MousePosition;
        _writer.Write(pointer.X);
        _writer.Write(pointer.Y);
        int axes = 0;
        var count = state.Axes();
        while (count.MoveNext())
        {
            axes++;
        }

        // The count is one byte, so this cap and the loop's limit of 255 must agree.
        _writer.Write((byte)Math.Min(axes, 255));
        var axis = state.Axes();
        for (int i = 0; i < 255 && axis.MoveNext(); i++)
        {
            var (name, value) = axis.Current;
            if (_axisIds.TryGetValue(name, out byte id))
            {
                _writer.Write(id);
            }
            else
            {
                // A name is written once, where it first appears; later frames give its number.
                id = (byte)_axisIds.Count;
                _axisIds.Add(name, id);
                _writer.Write(id);
                _writer.Write(name);
            }

            _writer.Write(value);
        }
    }

    private void WriteSettledAnswers()
    {
        int settled = 0;
        foreach (var (_, request) in _inFlight)
        {
            settled += request.HasSettled ? 1 : 0;
        }

        _writer.Write((ushort)settled);
        // Going backwards, RemoveAt shifts only entries already visited. It also means that of
        // settled requests 3 and 5 the record lists 5 first.
        for (int i = _inFlight.Count - 1; i >= 0; i--)
        {
            var (order, request) = _inFlight[i];
            if (!request.HasSettled)
            {
                continue;
            }

            _writer.Write(order);
            _writer.Write(request.Url);
            _writer.Write((byte)request.SettledResult);
            _writer.Write(request.SettledStatusCode);
            _writer.Write(request.SettledText);
            // The flag keeps a null error apart from an empty one, as both write the same string.
            _writer.Write(request.SettledError is not null);
            _writer.Write(request.SettledError ?? string.Empty);
            request.Release();
            _inFlight.RemoveAt(i);
        }
    }

    private void WriteChunk(byte kind)
    {
        _writer.Flush();
        int length = (int)_payload.Length;
        // Kind, length, payload, checksum: a 20-byte payload makes a 29-byte chunk.
        int total = 1 + 4 + length + 4;
        if (_chunk.Length < total)
        {
            // Doubling keeps reallocations rare: 300 bytes needed with 256 at hand gives 512,
            // while 1000 gives 1000.
            _chunk = new byte[Math.Max(total, _chunk.Length * 2)];
        }

        var span = _chunk.AsSpan(0, total);
        span[0] = kind;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[1..], length);
        var payload = _payload.GetBuffer().AsSpan(0, length);
        payload.CopyTo(span[5..]);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(span[(5 + length)..], Crc32.Compute(kind, payload));
        _output.Write(span);
        // Also puts the position back to 0 and keeps the capacity, so the next record starts on an
        // empty buffer in the same memory.
        _payload.SetLength(0);
    }

    // The held keys through their struct enumerator: a foreach over it allocates nothing.
    private readonly struct KeyEnumerable(InputState state)
    {
        public HashSet<int>.Enumerator GetEnumerator() => state.HeldKeys();
    }
}
