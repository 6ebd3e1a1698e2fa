using Microsoft.AspNetCore.Http;

namespace DevHost.Faults;

/// <summary>
/// Wraps a response body and damages what passes through it: inverts bytes at chosen offsets,
/// cuts the connection after a number of bytes, and paces the writes to a byte rate.
/// </summary>
internal sealed class FaultingResponseStream : Stream
{
    private const int TicksPerSecond = 10;

    private readonly Stream _inner;
    private readonly HttpContext _context;
    private readonly long[] _flipOffsets;
    private readonly long? _keepBytes;
    private readonly int? _bytesPerSecond;
    private long _written;
    private bool _cut;

    public FaultingResponseStream(Stream inner, HttpContext context, IReadOnlyList<FaultRule> bodyFaults)
    {
        _inner = inner;
        _context = context;
        _flipOffsets = bodyFaults.Where(f => f.Kind == FaultKind.Flip).Select(f => f.FlipAt).ToArray();
        var keeps = bodyFaults.Where(f => f.Kind == FaultKind.Truncate).Select(f => f.KeepBytes).ToList();
        _keepBytes = keeps.Count > 0 ? keeps.Min() : null;
        var rates = bodyFaults.Where(f => f.Kind == FaultKind.Trickle).Select(f => f.BytesPerSecond).ToList();
        _bytesPerSecond = rates.Count > 0 ? rates.Min() : null;
    }

    public static bool IsBodyFault(FaultKind kind) => kind is FaultKind.Truncate or FaultKind.Flip or FaultKind.Trickle;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _written;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_cut)
        {
            return;
        }

        ReadOnlyMemory<byte> data = Flip(buffer);
        bool cutAfterWrite = false;
        if (_keepBytes is long keep && _written + data.Length > keep)
        {
            data = data[..(int)Math.Max(0, keep - _written)];
            cutAfterWrite = true;
        }

        await SendAsync(data, cancellationToken);
        _written += data.Length;

        if (cutAfterWrite)
        {
            // Flushing first puts the headers (with the full length) and the kept bytes on the wire,
            // so the client sees a body that ends early rather than no answer.
            await _inner.FlushAsync(cancellationToken);
            _cut = true;
            // An abort resets the connection, and a reset can discard bytes the client has not read yet;
            // a moment's grace lets the kept bytes arrive before the cut.
            await Task.Delay(TimeSpan.FromMilliseconds(100), cancellationToken);
            _context.Abort();
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override Task FlushAsync(CancellationToken cancellationToken) =>
        _cut ? Task.CompletedTask : _inner.FlushAsync(cancellationToken);

    public override void Flush() => throw new NotSupportedException("the response body is written asynchronously only");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("the response body is written asynchronously only");

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    private ReadOnlyMemory<byte> Flip(ReadOnlyMemory<byte> buffer)
    {
        byte[]? copy = null;
        foreach (long offset in _flipOffsets)
        {
            long index = offset - _written;
            if (index >= 0 && index < buffer.Length)
            {
                copy ??= buffer.ToArray();
                copy[index] ^= 0xFF;
            }
        }

        return copy ?? buffer;
    }

    private async Task SendAsync(ReadOnlyMemory<byte> data, CancellationToken cancellationToken)
    {
        if (_bytesPerSecond is not int rate)
        {
            await _inner.WriteAsync(data, cancellationToken);
            return;
        }

        int slice = Math.Max(1, rate / TicksPerSecond);
        for (int start = 0; start < data.Length; start += slice)
        {
            ReadOnlyMemory<byte> piece = data.Slice(start, Math.Min(slice, data.Length - start));
            await _inner.WriteAsync(piece, cancellationToken);
            await _inner.FlushAsync(cancellationToken);
            await Task.Delay(TimeSpan.FromSeconds((double)piece.Length / rate), cancellationToken);
        }
    }
}
