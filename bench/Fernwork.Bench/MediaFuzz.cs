using System.Diagnostics;
using System.Runtime.InteropServices;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Rendering.Pictures;
using Fernwork.Runtime.Media;
using StbImageWriteSharp;

namespace Fernwork.Bench;

/// <summary>
/// `fuzz-media [INPUTS] [FORMATS]`: mutated PNG, JPEG, WebP, WAV and MP3 files through the same decode path
/// pictures and sounds from peers take (header probe, size limit, decode, EXIF orientation; sound decode with
/// the sample limit). Seeds are whole files of each format (several sizes, EXIF blocks, progressive and grey
/// JPEGs, lossy and lossless WebP, the cut JFIF header); half the PNG inputs get their chunk CRCs mended;
/// each input is one seed with a few mutations: bit flips, interesting bytes, overwritten runs, cuts, spliced
/// or repeated ranges. Prints per format: inputs, decoded, refused, escaped exceptions, the slowest input and
/// the rate. An input running past 2 s counts as a hang and is saved under /tmp for replay; exit code 1 when
/// any exception escaped or any input hung. Runs on two worker threads.
/// </summary>
internal static class MediaFuzz
{
    private const double HangSeconds = 2;

    public static bool TryRun(string[] args)
    {
        if (args.Length < 1 || args[0] != "fuzz-media") return false;
        var inputs = args.Length > 1 ? int.Parse(args[1]) : 100_000;
        var formats = args.Length > 2 ? args[2].Split(',') : ["png", "jpeg", "webp", "wav", "mp3"];
        var failed = false;
        Console.WriteLine($"fuzz-media: {inputs} inputs per format, pixel limit {PictureDecoder.MaxPixels}, sample limit {AudioClip.MaxSamples}");
        foreach (var format in formats) failed |= Run(format, Seeds(format), inputs);
        Environment.Exit(failed ? 1 : 0);
        return true;
    }

    private sealed class Tally
    {
        public long Decoded;
        public long Refused;
        public long Escaped;
        public long Hangs;
        public double SlowestMs;
        public readonly Dictionary<string, int> Reasons = new(StringComparer.Ordinal);
    }

    private static bool Run(string format, byte[][] seeds, int inputs)
    {
        var tally = new Tally();
        var sound = format is "wav" or "mp3";
        const int Workers = 2;
        var started = new long[Workers];
        var current = new byte[Workers][];
        var clock = Stopwatch.StartNew();
        var next = -1;
        using var done = new CancellationTokenSource();
        // A watchdog: an input still running past the limit is a hang; saved, and the run ends if it never returns.
        var watchdog = Task.Run(async () =>
        {
            var reported = new HashSet<long>();
            while (!done.IsCancellationRequested)
            {
                await Task.Delay(200).ConfigureAwait(false);
                for (var w = 0; w < Workers; w++)
                {
                    var since = Volatile.Read(ref started[w]);
                    if (since == 0) continue;
                    var seconds = (Stopwatch.GetTimestamp() - since) / (double)Stopwatch.Frequency;
                    if (seconds > HangSeconds && reported.Add(since))
                    {
                        var path = $"/tmp/fuzz-media-hang-{format}-{since}.bin";
                        File.WriteAllBytes(path, current[w]);
                        Console.WriteLine($"  HANG: a {format} input ran past {HangSeconds} s, saved as {path}");
                        lock (tally) tally.Hangs++;
                    }
                    if (seconds > 30) Environment.Exit(2);
                }
            }
        });
        var threads = Enumerable.Range(0, Workers).Select(w => new Thread(() =>
        {
            var random = new Random(1234 + w * 7919 + format.GetHashCode(StringComparison.Ordinal));
            int i;
            while ((i = Interlocked.Increment(ref next)) < inputs)
            {
                var input = Mutate(seeds[random.Next(seeds.Length)], seeds, random);
                // Half the PNGs get their chunk checksums mended, so the mutations reach past the CRC check.
                if (format == "png" && random.Next(2) == 0) MendPngCrcs(input);
                current[w] = input;
                var t0 = Stopwatch.GetTimestamp();
                Volatile.Write(ref started[w], t0);
                string? error = null;
                bool ok;
                try
                {
                    ok = sound ? AudioClip.DecodeSound(input, out error) is not null : PictureDecoder.Decode(input, out error) is not null;
                }
                catch (Exception e)
                {
                    ok = false;
                    error = "ESCAPED " + e.GetType().Name;
                    lock (tally)
                    {
                        tally.Escaped++;
                        if (tally.Escaped <= 3) File.WriteAllBytes($"/tmp/fuzz-media-escaped-{format}-{tally.Escaped}.bin", input);
                    }
                }
                Volatile.Write(ref started[w], 0);
                var ms = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
                lock (tally)
                {
                    if (ok) tally.Decoded++;
                    else tally.Refused++;
                    tally.SlowestMs = Math.Max(tally.SlowestMs, ms);
                    var reason = Reason(error);
                    if (!ok) tally.Reasons[reason] = tally.Reasons.GetValueOrDefault(reason) + 1;
                }
            }
        }) { IsBackground = true }).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        done.Cancel();
        watchdog.Wait();
        var seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{format}: {inputs} inputs from {seeds.Length} seeds in {seconds:F1} s ({inputs / seconds:F0}/s): decoded {tally.Decoded}, refused {tally.Refused}, exceptions escaped {tally.Escaped}, hangs {tally.Hangs}, slowest input {tally.SlowestMs:F1} ms, working set after {Environment.WorkingSet / (1 << 20)} MB");
        foreach (var (reason, count) in tally.Reasons.OrderByDescending(r => r.Value).Take(6)) Console.WriteLine($"    {count,7} {reason}");
        return tally.Escaped > 0 || tally.Hangs > 0;
    }

    // The reason without its details (numbers, positions), to group them.
    private static string Reason(string? error)
    {
        if (error is null) return "(none)";
        var cut = error.IndexOfAny(['(', ':']);
        return (cut > 0 ? error[..cut] : error).Trim();
    }

    private static readonly byte[] s_Interesting = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF, 0x10, 0x40];

    private static byte[] Mutate(byte[] seed, byte[][] seeds, Random random)
    {
        var data = new List<byte>(seed);
        var count = 1 + random.Next(4);
        for (var m = 0; m < count && data.Count > 0; m++)
        {
            var at = random.Next(data.Count);
            switch (random.Next(7))
            {
                case 0:
                    data[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    data[at] = s_Interesting[random.Next(s_Interesting.Length)];
                    break;
                case 2:
                    for (var k = 0; k < 1 + random.Next(16) && at + k < data.Count; k++) data[at + k] = (byte)random.Next(256);
                    break;
                case 3:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 4:
                {
                    var length = Math.Min(data.Count - at, 1 + random.Next(64));
                    data.InsertRange(random.Next(data.Count), data.GetRange(at, length));
                    break;
                }
                case 5:
                {
                    var other = seeds[random.Next(seeds.Length)];
                    var from = random.Next(other.Length);
                    var length = Math.Min(other.Length - from, 1 + random.Next(256));
                    data.InsertRange(at, other.AsSpan(from, length).ToArray());
                    break;
                }
                default:
                    data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(32)));
                    break;
            }
        }
        return data.ToArray();
    }

    private static byte[][] Seeds(string format)
    {
        var seeds = new List<byte[]>();
        foreach (var (w, h) in new[] { (1, 1), (16, 16), (64, 48), (33, 97) })
        {
            var rgba = new byte[w * h * 4];
            new Random(w * h).NextBytes(rgba);
            for (var i = 0; i < rgba.Length; i += 8) rgba[i + 3] = 255;
            switch (format)
            {
                case "png":
                    seeds.Add(Picture(true, w, h, rgba, ColorComponents.RedGreenBlueAlpha));
                    seeds.Add(Picture(true, w, h, Grey(rgba), ColorComponents.Grey));
                    break;
                case "jpeg":
                    var jpeg = Picture(false, w, h, rgba, ColorComponents.RedGreenBlueAlpha);
                    seeds.Add(jpeg);
                    seeds.Add(WithExif(jpeg, 6));
                    seeds.Add(TurboJpeg(w, h, rgba, progressive: true, subsampling: 2));
                    seeds.Add(TurboJpeg(w, h, rgba, progressive: false, subsampling: 3)); // grey
                    break;
                case "webp":
                    seeds.Add(WebP(w, h, rgba, lossless: false));
                    seeds.Add(WebP(w, h, rgba, lossless: true));
                    break;
                case "wav":
                    seeds.Add(Wav(w * h * 10, 1 + (w & 1)));
                    break;
                case "mp3":
                    seeds.Add(Mp3(w * h * 40 + 2000));
                    break;
            }
        }
        if (format == "jpeg") seeds.Add([0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00]);
        return seeds.ToArray();
    }

    private static byte[] Grey(byte[] rgba) => Enumerable.Range(0, rgba.Length / 4).Select(i => rgba[i * 4]).ToArray();

    private static byte[] Picture(bool png, int w, int h, byte[] pixels, ColorComponents components)
    {
        using var ms = new MemoryStream();
        if (png) new ImageWriter().WritePng(pixels, w, h, components, ms);
        else new ImageWriter().WriteJpg(pixels, w, h, components, ms, 80);
        return ms.ToArray();
    }

    private static byte[] WithExif(byte[] jpeg, int orientation)
    {
        byte[] tiff = [(byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, 0, 2, 0x01, 0x12, 0, 3, 0, 0, 0, 1, 0, (byte)orientation, 0, 0,
            0x87, 0x69, 0, 4, 0, 0, 0, 1, 0, 0, 0, 38, 0, 0, 0, 0, 0, 0];
        var length = 2 + 6 + tiff.Length;
        return [.. jpeg.AsSpan(0, 2), 0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. "Exif\0\0"u8, .. tiff, .. jpeg.AsSpan(2)];
    }

    private static unsafe byte[] WebP(int w, int h, byte[] rgba, bool lossless)
    {
        byte* output;
        nuint size;
        fixed (byte* p = rgba) size = lossless ? WebPEncodeLosslessRGBA(p, w, h, w * 4, &output) : WebPEncodeRGBA(p, w, h, w * 4, 75, &output);
        try
        {
            return new ReadOnlySpan<byte>(output, (int)size).ToArray();
        }
        finally
        {
            WebPFree(output);
        }
    }

    private static byte[] Wav(int samples, int channels)
    {
        var pcm = new byte[samples * 2 * channels];
        new Random(samples).NextBytes(pcm);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(8000);
        w.Write(8000 * 2 * channels);
        w.Write((short)(2 * channels));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length);
        w.Write(pcm);
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] Mp3(int samples)
    {
        var pcm = new byte[samples * 2];
        for (var i = 0; i < samples; i++) BitConverter.TryWriteBytes(pcm.AsSpan(i * 2), (short)(8000 * Math.Sin(i * 0.07)));
        using var encoder = new Mp3Encoder(16000, 1);
        encoder.Encode(pcm);
        return encoder.Finish();
    }

    private static void MendPngCrcs(byte[] png)
    {
        var pos = 8;
        while (pos + 12 <= png.Length)
        {
            var length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            if (length > (uint)(png.Length - pos - 12)) return;
            var crc = System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(pos + 4, 4 + (int)length));
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + (int)length), crc);
            pos += 12 + (int)length;
        }
    }

    // Progressive and greyscale JPEGs, which the image writer does not make.
    private static unsafe byte[] TurboJpeg(int w, int h, byte[] rgba, bool progressive, int subsampling)
    {
        const int TJPF_RGBA = 7, TJFLAG_PROGRESSIVE = 16384;
        var handle = tjInitCompress();
        byte* output = null;
        nuint size = 0;
        try
        {
            fixed (byte* p = rgba)
            {
                if (tjCompress2(handle, p, w, w * 4, h, TJPF_RGBA, &output, &size, subsampling, 80, progressive ? TJFLAG_PROGRESSIVE : 0) != 0)
                    throw new InvalidOperationException("tjCompress2 failed");
            }
            return new ReadOnlySpan<byte>(output, (int)size).ToArray();
        }
        finally
        {
            if (output != null) tjFree(output);
            tjDestroy(handle);
        }
    }

    [DllImport("libturbojpeg.so.0")]
    private static extern IntPtr tjInitCompress();

    [DllImport("libturbojpeg.so.0")]
    private static extern unsafe int tjCompress2(IntPtr handle, byte* srcBuf, int width, int pitch, int height, int pixelFormat, byte** jpegBuf, nuint* jpegSize, int jpegSubsamp, int jpegQual, int flags);

    [DllImport("libturbojpeg.so.0")]
    private static extern unsafe void tjFree(byte* buffer);

    [DllImport("libturbojpeg.so.0")]
    private static extern int tjDestroy(IntPtr handle);

    [DllImport("libwebp.so.7")]
    private static extern unsafe nuint WebPEncodeRGBA(byte* rgba, int width, int height, int stride, float quality, byte** output);

    [DllImport("libwebp.so.7")]
    private static extern unsafe nuint WebPEncodeLosslessRGBA(byte* rgba, int width, int height, int stride, byte** output);

    [DllImport("libwebp.so.7")]
    private static extern unsafe void WebPFree(void* ptr);
}
