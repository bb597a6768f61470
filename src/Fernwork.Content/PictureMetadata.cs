using System.Buffers.Binary;

namespace Fernwork.Content;

/// <summary>
/// Keeps a picture's pixels and drops what only describes the file: a PNG's time chunk and its text
/// chunks (image tools write creation and modification dates there), so art whose pixels did not
/// change gives byte-identical bundles. Anything that is not a well-formed PNG is left as it is.
/// </summary>
internal static class PictureMetadata
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Strip(byte[] file)
    {
        if (!file.AsSpan().StartsWith(Signature)) return file;
        var kept = new MemoryStream(file.Length);
        kept.Write(Signature);
        var at = Signature.Length;
        var dropped = false;
        while (at < file.Length)
        {
            // length, type, data, CRC
            if (file.Length - at < 12) return file;
            var length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            if (length > int.MaxValue || file.Length - at - 12 < (long)length) return file;
            var whole = 12 + (int)length;
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (type is "tIME" or "tEXt" or "zTXt" or "iTXt") dropped = true;
            else kept.Write(file, at, whole);
            at += whole;
            if (type == "IEND") break;
        }
        return dropped ? kept.ToArray() : file;
    }
}
