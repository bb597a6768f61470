namespace Fernwork.Runtime.Net;

/// <summary>Where a socket's events and parsed messages go, synchronously on the main thread.</summary>
public interface INetEventReceiver
{
    /// <summary>
    /// One event. <paramref name="bytes"/> is null when there is no payload; when present only its first
    /// <paramref name="len"/> bytes count, and the array is reused once this returns.
    /// </summary>
    void OnEvent(GameSocket gameSocket, NetEvent e, int pbid, byte[]? bytes, int len);
}
