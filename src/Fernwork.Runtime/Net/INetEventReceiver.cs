namespace Fernwork.Runtime.Net;

/// <summary>Where a socket's events and parsed messages go, synchronously on the main thread.</summary>
public interface INetEventReceiver
{
    /// <summary>
    /// One event. <paramref name="bytes"/> is null when there is no payload; when present only its first
    /// <paramref name="len"/> bytes count, and the array is reused once this returns.
    /// </summary>
    void OnEvent(GameSocket gameSocket, NetEvent e, int pbid, byte[]? bytes, int len);

    /// <summary>
    /// A parsed message with a non-empty payload, which still lies in the socket's receive buffer: valid only
    /// during the call. Receivers that turn it straight into something of their own (a Lua string) skip the
    /// copy; the rest get it as <see cref="OnEvent"/> with an array from the socket's byte cache.
    /// </summary>
    void OnMessage(GameSocket gameSocket, int pbid, ReadOnlySpan<byte> payload)
    {
        var cache = gameSocket.m_ByteCache;
        var array = cache.ApplyFitCache(payload.Length, 512);
        payload.CopyTo(array);
        try
        {
            OnEvent(gameSocket, NetEvent.Read, pbid, array, payload.Length);
        }
        finally
        {
            cache.ReleaseCache(array);
        }
    }
}
