namespace Fernwork.Servers.Game;

/// <summary>A token bucket: <see cref="PerSecond"/> requests a second on average, bursts of up to two seconds' worth. One reader thread.</summary>
internal sealed class RateLimit(int perSecond)
{
    private readonly double m_Capacity = perSecond * 2.0;
    private double m_Tokens = perSecond * 2.0;
    private long m_Last = Environment.TickCount64;

    public int PerSecond => perSecond;

    /// <summary>Whether a full burst is available again (nothing taken lately).</summary>
    public bool IsFull => Math.Min(m_Capacity, m_Tokens + (Environment.TickCount64 - m_Last) * perSecond / 1000.0) >= m_Capacity;

    public bool TryTake()
    {
        var now = Environment.TickCount64;
        m_Tokens = Math.Min(m_Capacity, m_Tokens + (now - m_Last) * perSecond / 1000.0);
        m_Last = now;
        if (m_Tokens < 1)
        {
            return false;
        }

        m_Tokens -= 1;
        return true;
    }
}
