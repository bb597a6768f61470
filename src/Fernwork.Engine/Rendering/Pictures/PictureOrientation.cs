using System.Buffers.Binary;
using MetadataExtractor.Formats.Exif;
using MetadataExtractor;
using MetadataExtractor.IO;

namespace Fernwork.Engine.Rendering.Pictures;

/// <summary>
/// The EXIF orientation phones write instead of turning the pixels (1 upright .. 8), and turning the
/// decoded pixels to match. The EXIF block is found by a bounded walk over the file's segments or chunks
/// and read by MetadataExtractor; a damaged block counts as upright.
/// </summary>
public static class PictureOrientation
{
    public static int Read(ReadOnlySpan<byte> data, PictureFormat format)
    {
        var exif = format switch
        {
            PictureFormat.Jpeg => FindJpegExif(data),
            PictureFormat.Png => FindChunk(data, 8, "eXIf"u8, bigEndian: true, pad: false),
            PictureFormat.WebP => FindChunk(data, 12, "EXIF"u8, bigEndian: false, pad: true),
            _ => default,
        };
        if (exif.StartsWith("Exif\0\0"u8)) exif = exif[6..];
        if (exif.Length < 8) return 1;
        try
        {
            foreach (var directory in new ExifReader().Extract(new ByteArrayReader(exif.ToArray())))
            {
                if (directory is ExifIfd0Directory && directory.TryGetInt32(ExifDirectoryBase.TagOrientation, out var o) && o is >= 1 and <= 8) return o;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged EXIF block: the pixels are still the picture, shown as stored.
        }
        return 1;
    }

    // JPEG segments up to the image data: APP1 holding "Exif\0\0".
    private static ReadOnlySpan<byte> FindJpegExif(ReadOnlySpan<byte> data)
    {
        var pos = 2;
        while (pos + 4 <= data.Length && data[pos] == 0xFF)
        {
            var marker = data[pos + 1];
            if (marker == 0xFF) { pos++; continue; }
            if (marker is 0xDA or 0xD9) break;
            if (marker is >= 0xD0 and <= 0xD7 or 0x01) { pos += 2; continue; }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(pos + 2)..]);
            if (length < 2 || pos + 2 + length > data.Length) break;
            var body = data.Slice(pos + 4, length - 2);
            if (marker == 0xE1 && body.StartsWith("Exif\0\0"u8)) return body;
            pos += 2 + length;
        }
        return default;
    }

    // PNG chunks (length, type, body, CRC) or RIFF chunks (type, length, body, even padding).
    private static ReadOnlySpan<byte> FindChunk(ReadOnlySpan<byte> data, int pos, ReadOnlySpan<byte> type, bool bigEndian, bool pad)
    {
        while (pos + 8 <= data.Length)
        {
            uint length;
            ReadOnlySpan<byte> id;
            if (bigEndian)
            {
                length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
                id = data.Slice(pos + 4, 4);
            }
            else
            {
                id = data.Slice(pos, 4);
                length = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            }
            if (length > (uint)(data.Length - pos - 8)) break;
            if (id.SequenceEqual(type)) return data.Slice(pos + 8, (int)length);
            if (bigEndian && id.SequenceEqual("IDAT"u8)) break; // eXIf comes before the image data
            pos += 8 + (int)length + (bigEndian ? 4 : 0) + (pad ? (int)(length & 1) : 0);
        }
        return default;
    }

    /// <summary>The picture turned upright for <paramref name="orientation"/> (the same picture for 1 or an unknown value).</summary>
    public static DecodedPicture Apply(DecodedPicture picture, int orientation)
    {
        if (orientation is < 2 or > 8) return picture;
        int w = picture.Width, h = picture.Height;
        var swap = orientation >= 5;
        int ow = swap ? h : w, oh = swap ? w : h;
        var src = picture.Pixels;
        var dst = new Color32[src.Length];
        // Worked in top-down coordinates; both stores keep rows bottom-up.
        for (var oy = 0; oy < oh; oy++)
        {
            var dstRow = (oh - 1 - oy) * ow;
            for (var ox = 0; ox < ow; ox++)
            {
                var (sx, sy) = orientation switch
                {
                    2 => (w - 1 - ox, oy),
                    3 => (w - 1 - ox, h - 1 - oy),
                    4 => (ox, h - 1 - oy),
                    5 => (oy, ox),
                    6 => (oy, h - 1 - ox),
                    7 => (w - 1 - oy, h - 1 - ox),
                    _ => (w - 1 - oy, ox),
                };
                dst[dstRow + ox] = src[(h - 1 - sy) * w + sx];
            }
        }
        return picture with { Width = ow, Height = oh, Pixels = dst };
    }
}
