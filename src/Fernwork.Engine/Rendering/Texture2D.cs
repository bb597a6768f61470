using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering.Pictures;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// A picture kept as RGBA pixels on the CPU, rows from the bottom up. The window backend uploads
/// it to the GPU when it is first drawn after a change; the null backend never does.
/// </summary>
public class Texture2D : Texture
{
    private Color32[] _pixels;

    public Texture2D(int width, int height, TextureFormat format, string? name = null) : this(width, height, name) => this.format = format;

    public Texture2D(int width, int height, string? name = null) : base(name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
    }

    private int _width;
    private int _height;

    public override int width => _width;

    public override int height => _height;

    /// <summary>Whether the picture carries alpha: decoding sets it from the file.</summary>
    public TextureFormat format { get; private set; } = TextureFormat.RGBA32;

    /// <summary>Bumped on every pixel change, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    /// <summary>The pixel store itself (no copy); call <see cref="Apply"/> after writing to it.</summary>
    public Color32[] RawPixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) _pixels[y * width + x] = c;
    }

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {pixels.Length}", nameof(pixels));
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    public void Resize(int newWidth, int newHeight)
    {
        _width = newWidth;
        _height = newHeight;
        _pixels = new Color32[newWidth * newHeight];
        Apply();
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Replaces the picture with decoded PNG, JPEG or WebP bytes; false (picture unchanged) when the bytes are
    /// not a whole picture of at most <see cref="PictureDecoder.MaxPixels"/> pixels.
    /// </summary>
    public bool LoadImage(byte[] data) => LoadImage(data, out _);

    public bool LoadImage(byte[] data, out string? error)
    {
        var decoded = PictureDecoder.Decode(data, out error);
        if (decoded is null) return false;
        SetDecoded(decoded);
        return true;
    }

    /// <summary>Takes over pixels decoded elsewhere (a worker thread).</summary>
    public void SetDecoded(DecodedPicture decoded)
    {
        ArgumentNullException.ThrowIfNull(decoded);
        _width = decoded.Width;
        _height = decoded.Height;
        _pixels = decoded.Pixels;
        format = decoded.HasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        Apply();
    }

    /// <summary>A texture from PNG, JPEG or WebP bytes, or null with the reason.</summary>
    public static Texture2D? TryDecode(byte[] data, out string? error, string? name = null)
    {
        var decoded = PictureDecoder.Decode(data, out error);
        return decoded is null ? null : FromDecoded(decoded, name);
    }

    // A script may keep a reference to a destroyed picture for a long time: the pixels go with the picture.
    private protected override void OnDestroying()
    {
        _pixels = [];
        _width = 0;
        _height = 0;
        base.OnDestroying();
    }

    public static Texture2D FromDecoded(DecodedPicture decoded, string? name = null)
    {
        var tex = new Texture2D(0, 0, name);
        tex.SetDecoded(decoded);
        return tex;
    }
}
