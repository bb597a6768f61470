using System.Net;

namespace Fernwork.Servers.Media;

/// <summary>
/// Keeps anonymous uploads from filling the disk: a total for everything stored, and a number of
/// uploads per address in a sliding minute. Thread-safe; memory stays bounded by pruning idle addresses.
/// </summary>
internal sealed class UploadQuota(long maxStoredBytes, int uploadsPerMinute, long storedAtStart)
{
    private const int MaxTrackedAddresses = 10_000;
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly object _gate = new();
    private readonly Dictionary<IPAddress, Queue<long>> _recent = new();
    private long _stored = storedAtStart;
    private long _reserved;

    /// <summary>Sum of the files in <paramref name="root"/> (what earlier runs stored).</summary>
    public static long Measure(string root) =>
        Directory.EnumerateFiles(root).Sum(static f => new FileInfo(f).Length);

    /// <summary>False when this address already used its uploads of the last minute; otherwise counts this one.</summary>
    public bool TryStartUpload(IPAddress? address)
    {
        var key = address ?? IPAddress.None;
        var now = Environment.TickCount64;
        lock (_gate)
        {
            if (_recent.Count >= MaxTrackedAddresses) Prune(now);
            if (!_recent.TryGetValue(key, out var times)) _recent[key] = times = new Queue<long>();
            while (times.Count > 0 && now - times.Peek() >= (long)Window.TotalMilliseconds) times.Dequeue();
            if (times.Count >= uploadsPerMinute) return false;
            times.Enqueue(now);
            return true;
        }
    }

    /// <summary>Reserves room for up to <paramref name="bytes"/>; false when the store would pass its total.</summary>
    public bool TryReserve(long bytes)
    {
        lock (_gate)
        {
            if (_stored + _reserved + bytes > maxStoredBytes) return false;
            _reserved += bytes;
            return true;
        }
    }

    /// <summary>Ends a reservation: <paramref name="kept"/> bytes were stored, the rest is free again.</summary>
    public void Settle(long reserved, long kept)
    {
        lock (_gate)
        {
            _reserved -= reserved;
            _stored += kept;
        }
    }

    private void Prune(long now)
    {
        foreach (var (address, times) in _recent.ToArray())
        {
            if (times.Count == 0 || now - times.Last() >= (long)Window.TotalMilliseconds) _recent.Remove(address);
        }
    }
}
