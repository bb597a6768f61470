using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>A TrueType or OpenType font (a collection file holds several faces), by its file bytes.</summary>
public class Font : EngineObject
{
    private FontFace? _face;
    private bool _loaded;
    private byte[]? _data;
    private readonly string? _path;

    public Font(string name, byte[] data, int faceIndex = 0) : base(name)
    {
        _data = data;
        FaceIndex = faceIndex;
    }

    private Font(string name, string path, int faceIndex) : base(name)
    {
        _path = path;
        FaceIndex = faceIndex;
    }

    /// <summary>A font read from its file through a read-only mapping rather than a copy in memory.</summary>
    public static Font FromFile(string path, int faceIndex = 0) => new(Path.GetFileNameWithoutExtension(path), path, faceIndex);

    /// <summary>The font file's bytes (read from the file on first use for a font opened with <see cref="FromFile"/>).</summary>
    public byte[] Data => _data ??= File.ReadAllBytes(_path!);

    public int FaceIndex { get; }

    /// <summary>Fonts tried, in order, for characters this one lacks.</summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>The parsed face; null (logged once) when the bytes are not a usable font.</summary>
    internal FontFace? Face
    {
        get
        {
            if (_loaded) return _face;
            _loaded = true;
            string? error;
            if (_data is null && _path is not null)
            {
                try
                {
                    var mapped = MappedFontFile.Open(_path);
                    _face = FontFace.TryLoad(mapped, FaceIndex, out error);
                    if (_face is null) mapped.Dispose();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    error = e.Message;
                }
            }
            else
            {
                _face = FontFace.TryLoad(Data, FaceIndex, out error);
            }
            if (_face is null) Log.Error($"FONT: {Name}: {error}");
            return _face;
        }
    }

    /// <summary>True when this font or a fallback draws the character.</summary>
    public bool HasCharacter(int codepoint) => FontChain.Resolve(this, codepoint).Glyph != 0;

    private protected override void OnDestroying()
    {
        _face?.Dispose();
        _face = null;
    }
}

/// <summary>Finds which face of a font's fallback chain draws a character, cached per font.</summary>
internal static class FontChain
{
    private static readonly Dictionary<(int Font, int Codepoint), (FontFace? Face, int Glyph)> s_Cache = new();

    public static (FontFace? Face, int Glyph) Resolve(Font font, int codepoint)
    {
        var key = (font.InstanceId, codepoint);
        if (s_Cache.TryGetValue(key, out var hit)) return hit;
        FontFace? first = null;
        var result = Search(font, codepoint, ref first, 0);
        // Nothing draws it: the primary face's missing-glyph box keeps the layout honest.
        if (result.Face is null) result = (first, 0);
        s_Cache[key] = result;
        return result;
    }

    private static (FontFace? Face, int Glyph) Search(Font font, int codepoint, ref FontFace? first, int depth)
    {
        if (depth > 8 || !font.IsAlive) return (null, 0);
        var face = font.Face;
        if (face is not null)
        {
            first ??= face;
            var g = face.FindGlyph(codepoint);
            if (g != 0) return (face, g);
        }
        foreach (var f in font.Fallbacks)
        {
            var r = Search(f, codepoint, ref first, depth + 1);
            if (r.Face is not null) return r;
        }
        return (null, 0);
    }
}
