namespace Vestra.Engine.Bundles;

/// <summary>
/// A read-only, seekable view of <c>[start, start + length)</c> of another stream, so a bundle packed
/// inside a bigger file reads as if it were the whole file: the zip reader looks for its directory at
/// the end of the view, not at the end of the pack.
/// </summary>
internal sealed class StreamWindow : Stream
{
    private readonly Stream _inner;
    private readonly long _start;
    private readonly long _length;
    private readonly bool _ownsInner;
    private long _position;

    public StreamWindow(Stream inner, long start, long length, bool ownsInner)
    {
        if (!inner.CanSeek || !inner.CanRead)
        {
            throw new ArgumentException("A window needs a readable, seekable stream.", nameof(inner));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (start > inner.Length - length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "The window reaches past the end of the stream.");
        }

        _inner = inner;
        _start = start;
        _length = length;
        _ownsInner = ownsInner;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => _length;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        long left = _length - _position;
        if (left <= 0 || buffer.IsEmpty)
        {
            return 0;
        }

        if (buffer.Length > left)
        {
            buffer = buffer[..(int)left];
        }

        _inner.Position = _start + _position;
        int read = _inner.Read(buffer);
        _position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            SeekOrigin.End => _length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        if (target < 0)
        {
            throw new IOException("Seek before the start of the bundle.");
        }

        // Past the end is allowed, as for files; reads there return nothing.
        _position = target;
        return target;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && _ownsInner)
        {
            _inner.Dispose();
        }

        base.Dispose(disposing);
    }
}
