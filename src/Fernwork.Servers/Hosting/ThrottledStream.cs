using System.Diagnostics;

namespace Fernwork.Servers.Hosting;

/// <summary>A response body that waits the throttle's latency before its first byte and then flows at its rate.</summary>
internal sealed class ThrottledStream(Stream inner, NetworkThrottle throttle) : Stream
{
    private readonly Stopwatch _clock = new();
    private long _sent;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!_clock.IsRunning)
        {
            if (throttle.Latency > TimeSpan.Zero) await Task.Delay(throttle.Latency, cancellationToken).ConfigureAwait(false);
            _clock.Start();
        }

        if (throttle.BytesPerSecond <= 0)
        {
            await inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            return;
        }

        // Small slices (a twentieth of a second each) keep the flow even rather than bursty.
        var slice = (int)Math.Clamp(throttle.BytesPerSecond / 20, 512, 81920);
        for (var at = 0; at < buffer.Length; at += slice)
        {
            var part = buffer.Slice(at, Math.Min(slice, buffer.Length - at));
            await inner.WriteAsync(part, cancellationToken).ConfigureAwait(false);
            await inner.FlushAsync(cancellationToken).ConfigureAwait(false);
            _sent += part.Length;
            var due = TimeSpan.FromSeconds((double)_sent / throttle.BytesPerSecond) - _clock.Elapsed;
            if (due > TimeSpan.Zero) await Task.Delay(due, cancellationToken).ConfigureAwait(false);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
