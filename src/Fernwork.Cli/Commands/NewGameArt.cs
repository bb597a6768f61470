using StbImageWriteSharp;

namespace Fernwork.Cli.Commands;

/// <summary>
/// The pictures and the sound of a new game, painted from code so that the game needs no files
/// from anywhere: a grass ground with a path, a house, a hero, a panel frame and a click.
/// The same call always gives the same bytes.
/// </summary>
internal static class NewGameArt
{
    private sealed class Canvas(int width, int height)
    {
        public readonly int W = width, H = height;
        public readonly byte[] Rgba = new byte[width * height * 4];

        /// <summary>Sets a pixel; y counts from the top, as the picture is stored.</summary>
        public void Set(int x, int y, (byte R, byte G, byte B, byte A) c)
        {
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            var i = (y * W + x) * 4;
            (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]) = c;
        }

        public void Fill(int x0, int y0, int x1, int y1, (byte, byte, byte, byte) c)
        {
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++) Set(x, y, c);
        }

        public byte[] Png()
        {
            using var ms = new MemoryStream();
            new ImageWriter().WritePng(Rgba, W, H, ColorComponents.RedGreenBlueAlpha, ms);
            return ms.ToArray();
        }
    }

    // A small fixed hash, so the grass is speckled the same way every time.
    private static int Noise(int x, int y) => (int)((uint)(x * 73856093 ^ y * 19349663) * 2654435761u >> 28);

    /// <summary>40 × 30 map units at 16 pixels a unit: grass, a sand path, a pond.</summary>
    public static byte[] Ground()
    {
        var c = new Canvas(640, 480);
        for (var y = 0; y < c.H; y++)
        {
            for (var x = 0; x < c.W; x++)
            {
                var n = Noise(x / 2, y / 2);
                var grass = ((byte)(70 + n * 2), (byte)(130 + n * 3), (byte)(62 + n), (byte)255);
                var fromTop = y;
                var pathX = 320 + (int)(40 * Math.Sin(fromTop / 70.0));
                var onPath = Math.Abs(x - pathX) < 22 && fromTop > 240;
                var pond = Math.Pow((x - 110) / 70.0, 2) + Math.Pow((y - 380) / 45.0, 2) < 1;
                c.Set(x, y, pond ? ((byte)60, (byte)120, (byte)(180 + n), (byte)255) : onPath ? ((byte)(196 + n), (byte)(170 + n), (byte)120, (byte)255) : grass);
            }
        }
        return c.Png();
    }

    /// <summary>A house 12 units wide: walls, a door, two windows and a red roof.</summary>
    public static byte[] House()
    {
        var c = new Canvas(192, 160);
        (byte, byte, byte, byte) wall = (232, 218, 190, 255), roof = (178, 58, 48, 255), dark = (90, 60, 40, 255), glass = (150, 200, 230, 255);
        c.Fill(12, 70, 180, 160, wall);
        for (var y = 0; y < 74; y++)
        {
            var half = 20 + y * 76 / 74;
            // Every eighth row a darker line of tiles.
            var red = y % 8 == 0 ? (byte)148 : roof.Item1;
            c.Fill(96 - half, y, 96 + half, y + 1, (red, roof.Item2, roof.Item3, roof.Item4));
        }
        c.Fill(80, 108, 112, 160, dark);
        c.Fill(30, 92, 62, 120, glass);
        c.Fill(130, 92, 162, 120, glass);
        c.Fill(12, 156, 180, 160, dark);
        return c.Png();
    }

    /// <summary>The hero, 2 × 3 units: head, a blue coat, legs.</summary>
    public static byte[] Hero()
    {
        var c = new Canvas(32, 48);
        (byte, byte, byte, byte) skin = (240, 200, 160, 255), coat = (50, 90, 200, 255), legs = (40, 40, 60, 255), hair = (70, 40, 20, 255);
        for (var y = 2; y < 16; y++)
            for (var x = 9; x < 23; x++)
                if (Math.Pow(x - 15.5, 2) + Math.Pow(y - 9, 2) < 45) c.Set(x, y, y < 6 ? hair : skin);
        c.Fill(8, 16, 24, 34, coat);
        c.Fill(5, 18, 8, 30, coat);
        c.Fill(24, 18, 27, 30, coat);
        c.Fill(10, 34, 15, 46, legs);
        c.Fill(17, 34, 22, 46, legs);
        return c.Png();
    }

    /// <summary>A dark green frame with a light border, drawn sliced behind the UI panel.</summary>
    public static byte[] Panel()
    {
        var c = new Canvas(48, 48);
        c.Fill(0, 0, 48, 48, (40, 90, 70, 255));
        c.Fill(3, 3, 45, 45, (20, 46, 38, 255));
        return c.Png();
    }

    /// <summary>A short falling blip: 16-bit mono WAV at 22050 Hz.</summary>
    public static byte[] Click()
    {
        const int rate = 22050;
        var samples = rate / 12;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            var t = (double)i / rate;
            var envelope = Math.Exp(-t * 40);
            w.Write((short)(Math.Sin(2 * Math.PI * (1200 - 4000 * t) * t) * envelope * 12000));
        }
        w.Flush();
        return ms.ToArray();
    }
}
