using Fernwork.Runtime.Media;

namespace Fernwork.Runtime.Tests.Media;

public sealed class TextureUtilityTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    public void Dispose() => _host.Dispose();

    // Pixel (x, y) carries its coordinates, so a result names the source pixel it came from.
    private static Color[] Coordinates(int w, int h)
    {
        var c = new Color[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) c[y * w + x] = new Color(x, y, 0, 1);
        return c;
    }

    private sealed class Runner : Behaviour
    {
    }

    private TextureUtility.ThreadData Run(int w, int h, int w2, int h2, bool bilinear)
    {
        var td = new TextureUtility.ThreadData(w, h, w2, h2, Coordinates(w, h));
        var routine = new GameObject("runner").AddComponent<Runner>().StartRoutine(TextureUtility.DoScaleColor(td, bilinear));
        Assert.True(_host.Engine.RunUntil(() => routine.IsDone, 100_000));
        Assert.True(td.isdone);
        return td;
    }

    [Fact]
    public void Point_scaling_4x4_to_2x2_takes_every_other_pixel()
    {
        var td = Run(4, 4, 2, 2, bilinear: false);
        Assert.Equal([new Color(0, 0, 0, 1), new Color(2, 0, 0, 1), new Color(0, 2, 0, 1), new Color(2, 2, 0, 1)], td.newColors);
    }

    [Fact]
    public void Bilinear_scaling_2x2_to_4x4_interpolates_in_quarters_and_never_reads_past_the_source()
    {
        var td = Run(2, 2, 4, 4, bilinear: true);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                Assert.Equal(new Color(0.25f * x, 0.25f * y, 0, 1), td.newColors[y * 4 + x]);
        Assert.Equal(0.75f, td.newColors[3].r); // column 3: three quarters from column 0 to 1
    }

    [Fact]
    public void Bilinear_scaling_refuses_a_source_under_2_pixels_on_a_side()
    {
        var thin = new TextureUtility.ThreadData(1, 5, 1, 2, new Color[5]);
        Assert.Throws<ArgumentException>(() => TextureUtility.DoScaleColor(thin, true).MoveNext());
        Assert.False(thin.isdone);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 2f)]   // unclamped: past the second colour
    [InlineData(-1f, -1f)]
    public void ColorLerpUnclamped_extrapolates(float t, float expected)
    {
        var c = TextureUtility.ColorLerpUnclamped(new Color(0, 0, 0, 0), new Color(1, 1, 1, 1), t);
        Assert.Equal(new Color(expected, expected, expected, expected), c);
    }
}
