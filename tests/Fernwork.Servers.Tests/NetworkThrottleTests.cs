using System.Diagnostics;
using Fernwork.Servers.Hosting;
using Fernwork.Servers.Update;

namespace Fernwork.Servers.Tests;

public sealed class NetworkThrottleTests
{
    [Theory]
    [InlineData("200KB/s", 204_800L)]
    [InlineData("1.5MB/s", 1_572_864L)]
    [InlineData("64000", 64_000L)]
    [InlineData("10k", 10_240L)]
    public void Rates_parse_in_the_usual_units(string text, long bytesPerSecond) =>
        Assert.Equal(bytesPerSecond, NetworkThrottle.ParseRate(text));

    [Theory]
    [InlineData("80ms", 80)]
    [InlineData("1.5s", 1500)]
    [InlineData("25", 25)]
    public void Latencies_parse_in_milliseconds_or_seconds(string text, int ms) =>
        Assert.Equal(TimeSpan.FromMilliseconds(ms), NetworkThrottle.ParseLatency(text));

    [Theory]
    [InlineData("fast")]
    [InlineData("0KB/s")]
    [InlineData("-5")]
    [InlineData("3GB/s")]
    public void Nonsense_rates_are_refused(string text) =>
        Assert.Throws<FormatException>(() => NetworkThrottle.ParseRate(text));

    [Fact]
    public async Task A_throttled_update_server_delivers_every_byte_no_faster_than_its_rate()
    {
        using var temp = new TempFolder();
        var body = new byte[100 * 1024];
        new Random(3).NextBytes(body);
        temp.Write("tree/rq5/android/big.ab", body);
        await using var server = await UpdateServer.StartAsync(new UpdateServerOptions
        {
            ReleaseRoot = temp.Combine("tree"),
            Throttle = new NetworkThrottle(200 * 1024, TimeSpan.FromMilliseconds(100)),
        }, TestLogging.Factory);
        using var http = new HttpClient();
        var clock = Stopwatch.StartNew();
        var got = await http.GetByteArrayAsync(new Uri(server.BaseAddress, "rq5/android/big.ab"));
        Assert.Equal(body, got);
        // 100 KiB at 200 KiB/s after 100 ms of latency cannot arrive in much under 0.6 s.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(500), $"took only {clock.Elapsed.TotalMilliseconds} ms");
    }
}
