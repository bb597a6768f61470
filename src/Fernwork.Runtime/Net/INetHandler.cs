namespace Fernwork.Runtime.Net;

/// <summary>
/// The scripts' standing handler of socket events. The script layer implements it over a Lua function:
/// (kind, id) when <paramref name="hasPayload"/> is false, (kind, id, payload as a string) otherwise.
/// </summary>
public interface INetHandler
{
    /// <param name="payload">Valid only during the call: the bytes live in a reused buffer.</param>
    void OnNetEvent(NetEvent e, int pbid, ReadOnlySpan<byte> payload, bool hasPayload);
}

/// <summary>A handler written as a plain method.</summary>
public delegate void NetEventCallback(NetEvent e, int pbid, ReadOnlySpan<byte> payload, bool hasPayload);

/// <summary>Adapts a <see cref="NetEventCallback"/> to <see cref="INetHandler"/>.</summary>
public sealed class NetHandler(NetEventCallback callback) : INetHandler
{
    public void OnNetEvent(NetEvent e, int pbid, ReadOnlySpan<byte> payload, bool hasPayload) =>
        callback(e, pbid, payload, hasPayload);
}
