using Fernwork.Engine.Core;
using StbImageSharp;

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

    /// <summary>Replaces the picture with a decoded PNG or JPEG; false (picture unchanged) when the bytes are not one.</summary>
    public bool LoadImage(byte[] data)
    {
        var decoded = TryDecode(data, out _);
        if (decoded is null) return false;
        _width = decoded.width;
        _height = decoded.height;
        _pixels = decoded._pixels;
        format = decoded.format;
        Apply();
        return true;
    }

    /// <summary>A texture from PNG or JPEG bytes, or null with the reason.</summary>
    public static Texture2D? TryDecode(byte[] data, out string? error, string? name = null)
    {
        error = null;
        if (data is null || data.Length == 0)
        {
            error = "empty image data";
            return null;
        }
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            var tex = new Texture2D(img.Width, img.Height, name)
            {
                format = img.SourceComp is ColorComponents.RedGreenBlue or ColorComponents.Grey ? TextureFormat.RGB24 : TextureFormat.RGBA32,
            };
            var src = img.Data;
            // Image rows come top-down; textures keep them bottom-up.
            for (var y = 0; y < img.Height; y++)
            {
                var row = (img.Height - 1 - y) * img.Width * 4;
                for (var x = 0; x < img.Width; x++)
                {
                    var i = row + x * 4;
                    tex._pixels[y * img.Width + x] = new Color32(src[i], src[i + 1], src[i + 2], src[i + 3]);
                }
            }
            tex.Apply();
            return tex;
        }
        catch (Exception e)
        {
            error = $"not a PNG or JPEG image ({e.Message})";
            return null;
        }
    }
}
