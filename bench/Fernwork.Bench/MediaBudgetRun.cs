using System.Diagnostics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Rendering;
using Fernwork.Runtime.Boot;
using Fernwork.Runtime.Net;
using Fernwork.Servers.Media;
using Microsoft.Extensions.Logging.Abstractions;
using StbImageWriteSharp;

namespace Fernwork.Bench;

/// <summary>
/// `media-budget [PICTURES] [SIDE]`: what pictures from peers cost a client. PICTURES distinct SIDE x SIDE JPEGs
/// (default 100 of 2048) and one picture asked for 30 times, uploaded to a real media endpoint on loopback and
/// fetched with `GetTexture`, first with the defaults (64 MB budget, pictures kept at 1024 pixels), then with the
/// budget switched off (whole pictures, no total: the old behaviour), each also after every holder released them
/// (the references kept, as a script's would be). The defaults run first, so the resident figure is not hidden
/// by memory the collector keeps from the other run.
/// Prints managed and resident memory, the bytes and pictures the budget holds, and evictions.
/// </summary>
internal static class MediaBudgetRun
{
    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "media-budget") return false;
        var count = args.Length > 1 ? int.Parse(args[1]) : 100;
        var side = args.Length > 2 ? int.Parse(args[2]) : 2048;
        RunAsync(count, side).GetAwaiter().GetResult();
        return true;
    }

    private static byte[] Jpeg(int side, int seed)
    {
        var rgba = new byte[side * side * 4];
        for (var y = 0; y < side; y++)
        for (var x = 0; x < side; x++)
        {
            var i = (y * side + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(x + seed), (byte)(y * 3), (byte)(seed * 37), 255);
        }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, side, side, ColorComponents.RedGreenBlueAlpha, ms, 70);
        return ms.ToArray();
    }

    private static async Task RunAsync(int count, int side)
    {
        var temp = Path.Combine(Path.GetTempPath(), "fernwork-media-budget-" + Guid.NewGuid().ToString("N"));
        await using var media = await MediaEndpoint.StartAsync(new MediaEndpointOptions
        {
            StorageRoot = Path.Combine(temp, "store"),
            MaxUploadBytes = 16L * 1024 * 1024,
            UploadsPerMinutePerAddress = 100_000,
            MaxStoredBytes = 4L << 30,
        }, NullLoggerFactory.Instance);
        using var http = new HttpClient();
        var urls = new List<string>();
        long uploaded = 0;
        for (var i = 0; i <= count; i++)
        {
            var jpeg = Jpeg(side, i);
            uploaded += jpeg.Length;
            using var answer = await http.PutAsync(media.UploadUrl, new ByteArrayContent(jpeg));
            answer.EnsureSuccessStatusCode();
            using var reply = System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
            urls.Add(reply.RootElement.GetProperty("url").GetString()!);
        }
        Console.WriteLine($"media-budget: {count} distinct {side} x {side} JPEGs ({uploaded >> 20} MB of files) and one asked 30 times, from {media.BaseAddress}");

        foreach (var (label, budget, keep) in new[] { ("defaults", 64L * 1024 * 1024, 1024), ("budget off, whole pictures", long.MaxValue, 0) })
        {
            using var host = new EngineTestHost();
            GameConst.ResetForTests();
            WebManager.MediaBudgetBytes = budget;
            WebManager.PictureMaxSide = keep;
            var web = new GameObject("Web").AddComponent<WebManager>();
            var before = Measure();
            var held = new List<Texture2D>();
            var asks = Enumerable.Repeat(urls[0], 30).Concat(urls.Skip(1)).Select((u, i) => (Url: u, File: i < 30 ? "p/same.jpg" : $"p/{i}.jpg")).ToList();
            var clock = Stopwatch.StartNew();
            var answered = 0;
            foreach (var (url, file) in asks)
            {
                web.GetTexture(url, file, 30_000, (t, _) =>
                {
                    answered++;
                    if (t is not null) held.Add(t);
                }, null);
            }
            while (answered < asks.Count)
            {
                host.Step();
                if (clock.Elapsed > TimeSpan.FromMinutes(10)) throw new TimeoutException("pictures did not arrive");
            }
            var seconds = clock.Elapsed.TotalSeconds;
            var full = Measure();
            Console.WriteLine($"  {label}: {asks.Count} asks answered in {seconds:F1} s; budget holds {web.Media.HeldBytes / (1 << 20)} MB in {web.Media.Count} pictures, {web.Media.Evictions} evicted; managed {full.Managed - before.Managed:+#;-#;0} MB, resident {full.Resident - before.Resident:+#;-#;0} MB");
            foreach (var t in held) web.ReleaseMedia(t);
            var after = Measure();
            Console.WriteLine($"    every holder released: budget holds {web.Media.HeldBytes} bytes; managed {after.Managed - before.Managed:+#;-#;0} MB, resident {after.Resident - before.Resident:+#;-#;0} MB against the start");
            EngineObject.DestroyImmediate(web.gameObject);
        }
        try
        {
            Directory.Delete(temp, true);
        }
        catch (IOException)
        {
            // Left for the system's temp sweep.
        }
    }

    private static (long Managed, long Resident) Measure()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return (GC.GetTotalMemory(true) >> 20, self.WorkingSet64 >> 20);
    }
}
