using Raylib_cs;

namespace Fernwork.Bench;

/// <summary>The baseline frame: a bare raylib loop drawing the scenes' N checker textures at the same places.</summary>
internal sealed class BareSpriteLoop : IDisposable
{
    private readonly Texture2D _texture;
    private readonly System.Numerics.Vector2[] _positions;

    public BareSpriteLoop(int sprites)
    {
        var checker = FrameScenes.Checker();
        unsafe
        {
            fixed (Fernwork.Engine.Color32* p = checker.RawPixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = checker.width,
                    Height = checker.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                // Our rows run bottom-up; raylib's top-down. A checker looks the same either way.
                _texture = Raylib.LoadTextureFromImage(image);
                // Sampled as the engine samples its textures (bilinear, repeat), so both loops fill alike.
                Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(_texture, TextureWrap.Repeat);
            }
        }
        _positions = FrameScenes.Positions(sprites);
        Raylib.SetTargetFPS(0);
    }

    public void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(25, 25, 25, 255));
        var tex = _texture;
        var white = Color.White;
        foreach (var p in _positions)
            Raylib.DrawTexture(tex, (int)p.X, FrameScenes.Height - FrameScenes.SpriteSize - (int)p.Y, white);
        Raylib.EndDrawing();
    }

    public void Dispose() => Raylib.UnloadTexture(_texture);
}
