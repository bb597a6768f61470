using System.Globalization;
using System.Text.RegularExpressions;

namespace Fernwork.Servers.Hosting;

/// <summary>
/// A slow network for the update server, so a team can watch and test its update screen: every
/// response waits <see cref="Latency"/> before its first byte and then flows at no more than
/// <see cref="BytesPerSecond"/> (0 = unlimited), per response.
/// </summary>
public sealed partial record NetworkThrottle(long BytesPerSecond, TimeSpan Latency)
{
    public static readonly NetworkThrottle None = new(0, TimeSpan.Zero);

    public bool IsNone => BytesPerSecond <= 0 && Latency <= TimeSpan.Zero;

    /// <summary>Parses a rate such as "200KB/s", "1.5MB/s" or "64000" (bytes per second); 1 KB = 1024 bytes.</summary>
    public static long ParseRate(string text)
    {
        var m = RateSyntax().Match(text.Trim());
        if (!m.Success) throw new FormatException($"\"{text}\" is not a rate (for example 200KB/s)");
        var value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        var scale = m.Groups[2].Value.ToUpperInvariant() switch
        {
            "" or "B" => 1d,
            "KB" or "K" => 1024d,
            "MB" or "M" => 1024d * 1024,
            _ => throw new FormatException($"\"{text}\" is not a rate (for example 200KB/s)"),
        };
        var rate = (long)(value * scale);
        if (rate < 1) throw new FormatException($"\"{text}\": a rate must be at least 1 byte per second");
        return rate;
    }

    /// <summary>Parses a delay such as "80ms", "1.5s" or "80" (milliseconds).</summary>
    public static TimeSpan ParseLatency(string text)
    {
        var m = LatencySyntax().Match(text.Trim());
        if (!m.Success) throw new FormatException($"\"{text}\" is not a delay (for example 80ms)");
        var value = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        return m.Groups[2].Value.Equals("s", StringComparison.OrdinalIgnoreCase) ? TimeSpan.FromSeconds(value) : TimeSpan.FromMilliseconds(value);
    }

    [GeneratedRegex(@"^([0-9]+(?:\.[0-9]+)?)\s*([KkMm]?[Bb]?)(?:/s)?$")]
    private static partial Regex RateSyntax();

    [GeneratedRegex(@"^([0-9]+(?:\.[0-9]+)?)\s*(ms|s)?$", RegexOptions.IgnoreCase)]
    private static partial Regex LatencySyntax();
}
