using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Fernwork.Servers.Hosting;

/// <summary>
/// Lets a client half-close: one that sends its request and then shuts down its sending side (as
/// simple scripted clients do) still gets its answer. Kestrel takes the client's FIN for a closed
/// connection and drops the request in progress; this connection layer keeps the end of the input
/// from the HTTP layer until it has consumed every request that arrived, and does not pass the FIN on
/// as a close: the HTTP layer ends the connection itself once the last answer is out. A reset (a
/// failed read) or an abort still reports the connection closed at once; an answer to a client that
/// went away without a reset is ended by the server's minimum send rate.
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

        public Connection(ConnectionContext inner)
        {
            _inner = inner;
            Transport = new Pipe(new HoldingReader(inner.Transport.Input, this), inner.Transport.Output);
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

        public override ValueTask DisposeAsync()
        {
            _closed.Dispose();
            return ValueTask.CompletedTask;
        }

        /// <summary>The connection failed (a reset): whatever runs on it stops.</summary>
        internal void Close()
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

        public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                return Hold(await inner.ReadAsync(cancellationToken).ConfigureAwait(false));
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                connection.Close();
                throw;
            }
        }

        public override bool TryRead(out ReadResult result)
        {
            try
            {
                if (!inner.TryRead(out result)) return false;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                connection.Close();
                throw;
            }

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
