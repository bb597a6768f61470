using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Fernwork.Servers.Hosting;

/// <summary>
/// Lets a client half-close: one that sends its request and then shuts down its sending side (as
/// simple scripted clients do) still gets its answer. Kestrel takes the client's FIN for a closed
/// connection and drops the request in progress; this connection layer keeps the end of the input
/// from the HTTP layer until it has consumed every request that arrived, and only then reports the
/// connection closed. A reset or an abort still ends everything at once.
/// </summary>
internal static class HalfCloseTolerance
{
    public static ConnectionDelegate Middleware(ConnectionDelegate next) => async context =>
    {
        await using var wrapped = new Connection(context);
        await next(wrapped).ConfigureAwait(false);
    };

    private sealed class Connection : ConnectionContext
    {
        private readonly ConnectionContext _inner;
        private readonly CancellationTokenSource _closed = new();
        private readonly CancellationTokenRegistration _innerClosed;
        private volatile bool _inputEnded;
        private volatile bool _closePending;

        public Connection(ConnectionContext inner)
        {
            _inner = inner;
            Transport = new Pipe(new HoldingReader(inner.Transport.Input, this), inner.Transport.Output);
            _innerClosed = inner.ConnectionClosed.Register(static state => ((Connection)state!).OnInnerClosed(), this);
        }

        public override IDuplexPipe Transport { get; set; }

        public override string ConnectionId { get => _inner.ConnectionId; set => _inner.ConnectionId = value; }

        public override IFeatureCollection Features => _inner.Features;

        public override IDictionary<object, object?> Items { get => _inner.Items; set => _inner.Items = value; }

        public override CancellationToken ConnectionClosed { get => _closed.Token; set => throw new NotSupportedException(); }

        public override EndPoint? LocalEndPoint { get => _inner.LocalEndPoint; set => _inner.LocalEndPoint = value; }

        public override EndPoint? RemoteEndPoint { get => _inner.RemoteEndPoint; set => _inner.RemoteEndPoint = value; }

        public override void Abort(ConnectionAbortedException abortReason)
        {
            _inner.Abort(abortReason);
            Close();
        }

        public override async ValueTask DisposeAsync()
        {
            await _innerClosed.DisposeAsync().ConfigureAwait(false);
            _closed.Dispose();
        }

        // The transport reports a FIN as a close: hold it while requests that came before it are still unread.
        private void OnInnerClosed()
        {
            if (_inputEnded) Close();
            else _closePending = true;
        }

        /// <summary>The HTTP layer has read everything the client sent and found the end.</summary>
        internal void InputEnded()
        {
            _inputEnded = true;
            if (_closePending) Close();
        }

        private void Close()
        {
            try
            {
                _closed.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // Closed after the connection was done with; nothing is waiting any more.
            }
        }
    }

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;

        public PipeWriter Output { get; } = output;
    }

    /// <summary>Reports the end of the input only once no unread bytes remain before it.</summary>
    private sealed class HoldingReader(PipeReader inner, Connection connection) : PipeReader
    {
        // Bytes left unread the last time the end was held back; -1 while nothing was held.
        private long _heldLength = -1;

        public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default) =>
            Hold(await inner.ReadAsync(cancellationToken).ConfigureAwait(false));

        public override bool TryRead(out ReadResult result)
        {
            if (!inner.TryRead(out result)) return false;
            result = Hold(result);
            return true;
        }

        private ReadResult Hold(ReadResult result)
        {
            if (!result.IsCompleted) return result;
            // Nothing left, or the HTTP layer took nothing since the last hold (a request cut short
            // by the FIN can never complete): the end is real now, or the reader would spin.
            if (result.Buffer.IsEmpty || result.Buffer.Length == _heldLength)
            {
                connection.InputEnded();
                return result;
            }

            // Bytes before the FIN are a request like any other: parse it first, the end comes next read.
            _heldLength = result.Buffer.Length;
            return new ReadResult(result.Buffer, result.IsCanceled, isCompleted: false);
        }

        public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => inner.AdvanceTo(consumed, examined);

        public override void CancelPendingRead() => inner.CancelPendingRead();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);
    }
}
