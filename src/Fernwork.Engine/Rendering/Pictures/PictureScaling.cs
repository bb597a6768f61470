namespace Fernwork.Engine.Rendering.Pictures;

/// <summary>Box-filtered reduction, so a picture kept for a small view holds only the pixels it shows.</summary>
public static class PictureScaling
{
    public static DecodedPicture Fit(DecodedPicture picture, int maxSide)
    {
        int w = picture.Width, h = picture.Height;
        if (maxSide <= 0 || System.Math.Max(w, h) <= maxSide) return picture;
        int tw, th;
        if (w >= h)
        {
            tw = maxSide;
            th = (int)System.Math.Max(1, (long)h * maxSide / w);
        }
        else
        {
            th = maxSide;
            tw = (int)System.Math.Max(1, (long)w * maxSide / h);
        }
        var src = picture.Pixels;
        var dst = new Color32[tw * th];
        for (var ty = 0; ty < th; ty++)
        {
            int y0 = (int)((long)ty * h / th), y1 = System.Math.Max(y0 + 1, (int)((long)(ty + 1) * h / th));
            for (var tx = 0; tx < tw; tx++)
            {
                int x0 = (int)((long)tx * w / tw), x1 = System.Math.Max(x0 + 1, (int)((long)(tx + 1) * w / tw));
                long r = 0, g = 0, b = 0, a = 0;
                for (var y = y0; y < y1; y++)
                {
                    var row = y * w;
                    for (var x = x0; x < x1; x++)
                    {
                        var c = src[row + x];
                        r += c.r;
                        g += c.g;
                        b += c.b;
                        a += c.a;
                    }
                }
                var n = (long)(y1 - y0) * (x1 - x0);
                dst[ty * tw + tx] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        }
        return picture with { Width = tw, Height = th, Pixels = dst };
    }
}
