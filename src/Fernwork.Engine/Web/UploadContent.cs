using System.Net;

namespace Fernwork.Engine.Web;

/// <summary>A request body that reports how many bytes went out, written in chunks so progress moves.</summary>
internal sealed class UploadContent(ReadOnlyMemory<byte> body, Action<long> sent) : HttpContent
{
    private const int ChunkSize = 64 * 1024;

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        // The handler may send the body again on a fresh connection, so report the position, not a sum.
        sent(0);
        for (var offset = 0; offset < body.Length; offset += ChunkSize)
        {
            var chunk = body.Slice(offset, Math.Min(ChunkSize, body.Length - offset));
            await stream.WriteAsync(chunk, cancellationToken).ConfigureAwait(false);
            sent(offset + chunk.Length);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = body.Length;
        return true;
    }
}
