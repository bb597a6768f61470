using System.Net;

namespace Fernwork.Servers.Game;

/// <summary>
/// Logins per second from each address, a token bucket each, shared by every connection from it: a
/// client that logs in, drops and reconnects in a loop is held to the rate however many sockets it opens.
/// Buckets that are full again are forgotten, so the table stays as small as the addresses active now.
/// </summary>
internal sealed class LoginRateByAddress(int perSecond, int loopbackPerSecond)
{
    private const int PruneAbove = 1024;

    private readonly Lock m_Lock = new();
    private readonly Dictionary<IPAddress, RateLimit> m_Buckets = new();

    public int PerSecond(IPAddress? address) =>
        address is not null && IPAddress.IsLoopback(address) ? loopbackPerSecond : perSecond;

    public bool TryTake(IPAddress? address)
    {
        var key = address ?? IPAddress.None;
        lock (m_Lock)
        {
            if (!m_Buckets.TryGetValue(key, out var bucket))
            {
                if (m_Buckets.Count >= PruneAbove)
                {
                    Prune();
                }

                bucket = new RateLimit(PerSecond(address));
                m_Buckets[key] = bucket;
            }

            return bucket.TryTake();
        }
    }

    private void Prune()
    {
        foreach (var (address, bucket) in m_Buckets.ToArray())
        {
            if (bucket.IsFull)
            {
                m_Buckets.Remove(address);
            }
        }
    }
}
