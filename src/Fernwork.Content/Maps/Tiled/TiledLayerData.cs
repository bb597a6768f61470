using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>
/// Decodes a tile layer's (or chunk's) data: CSV, or base64 of little-endian 32-bit global ids, raw or
/// compressed with zlib, gzip or zstd. Decompression stops one byte past what the layer can hold, so a
/// hostile stream cannot grow memory past the layer's own size.
/// </summary>
public static class TiledLayerData
{
    public static uint[] Decode(string? encoding, string? compression, string text, int count, string where)
    {
        switch (encoding)
        {
            case null or "" or "xml":
                throw new TiledFormatException($"{where}: tile data without an encoding is not read; save the map with CSV or Base64 layer format");
            case "csv":
                if (!string.IsNullOrEmpty(compression)) throw new TiledFormatException($"{where}: CSV data cannot be compressed (\"{compression}\")");
                return Csv(text, count, where);
            case "base64":
                return Binary(Base64(text, where), compression, count, where);
            default:
                throw new TiledFormatException($"{where}: unknown data encoding \"{encoding}\"");
        }
    }

    private static uint[] Csv(string text, int count, string where)
    {
        var cells = new uint[count];
        var n = 0;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (part.Length == 0 && n == count) continue; // a trailing comma
            if (!uint.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var gid))
                throw new TiledFormatException($"{where}: CSV value {n + 1} \"{Short(part)}\" is not a tile id");
            if (n == count) throw new TiledFormatException($"{where}: CSV data holds more than the {count} cells of the layer");
            cells[n++] = gid;
        }
        if (n != count) throw new TiledFormatException($"{where}: CSV data holds {n} cells, the layer has {count}");
        return cells;
    }

    private static byte[] Base64(string text, string where)
    {
        try
        {
            return Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new TiledFormatException($"{where}: the base64 data is not valid base64");
        }
    }

    /// <summary>Global ids as Tiled writes them, also for a tile object's "gid" read from JSON.</summary>
    public static uint[] Binary(byte[] packed, string? compression, int count, string where)
    {
        var want = checked(count * 4);
        byte[] raw;
        if (string.IsNullOrEmpty(compression)) raw = packed;
        else
        {
            try
            {
                using var input = new MemoryStream(packed);
                using Stream inflate = compression switch
                {
                    "zlib" => new ZLibStream(input, CompressionMode.Decompress),
                    "gzip" => new GZipStream(input, CompressionMode.Decompress),
                    "zstd" => new ZstdSharp.DecompressionStream(input),
                    _ => throw new TiledFormatException($"{where}: unknown compression \"{compression}\""),
                };
                raw = ReadAtMost(inflate, want + 1);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or ZstdSharp.ZstdException)
            {
                throw new TiledFormatException($"{where}: the {compression} data cannot be decompressed ({e.Message.TrimEnd('.')})");
            }
        }
        if (raw.Length != want)
            throw new TiledFormatException($"{where}: the data holds {(raw.Length > want ? "more than " + count : (raw.Length / 4).ToString(CultureInfo.InvariantCulture))} cells, the layer has {count}");
        var cells = new uint[count];
        for (var i = 0; i < count; i++) cells[i] = BinaryPrimitives.ReadUInt32LittleEndian(raw.AsSpan(i * 4));
        return cells;
    }

    private static byte[] ReadAtMost(Stream s, int limit)
    {
        var buffer = new byte[limit];
        var n = 0;
        while (n < limit)
        {
            var read = s.Read(buffer, n, limit - n);
            if (read == 0) break;
            n += read;
        }
        return n == limit ? buffer : buffer[..n];
    }

    private static string Short(string s) => s.Length > 16 ? s[..16] + "…" : s;
}
