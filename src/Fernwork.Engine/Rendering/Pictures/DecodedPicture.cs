namespace Fernwork.Engine.Rendering.Pictures;

/// <summary>Decoded pixels, rows bottom-up as textures keep them, already turned upright.</summary>
public sealed record DecodedPicture(int Width, int Height, Color32[] Pixels, bool HasAlpha, PictureFormat Format)
{
    public long Bytes => (long)Pixels.Length * 4;
}

/// <summary>What a picture's header says, read without decoding it.</summary>
public readonly record struct PictureHeader(PictureFormat Format, int Width, int Height, bool HasAlpha)
{
    public long Pixels => (long)Width * Height;
}
