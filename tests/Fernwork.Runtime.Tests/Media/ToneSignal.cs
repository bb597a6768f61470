namespace Fernwork.Runtime.Tests.Media;

/// <summary>Test tones and how strongly a recording carries one.</summary>
public static class ToneSignal
{
    public static float[] Sine(double hz, int rate, int samples, float amplitude)
    {
        var s = new float[samples];
        for (var i = 0; i < samples; i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
        return s;
    }

    /// <summary>
    /// How much of the window's energy is the tone at <paramref name="hz"/>: 1 for the pure tone at any phase,
    /// near 0 for silence or other sound.
    /// </summary>
    public static double Purity(ReadOnlySpan<float> x, double hz, int rate)
    {
        double s = 0, c = 0, energy = 0;
        for (var i = 0; i < x.Length; i++)
        {
            var w = 2 * Math.PI * hz * i / rate;
            s += x[i] * Math.Sin(w);
            c += x[i] * Math.Cos(w);
            energy += (double)x[i] * x[i];
        }
        return energy <= 0 ? 0 : (s * s + c * c) / (x.Length / 2.0 * energy);
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        double e = 0;
        foreach (var v in x) e += (double)v * v;
        return x.Length == 0 ? 0 : Math.Sqrt(e / x.Length);
    }

    /// <summary>The median <see cref="Purity"/> of tenth-of-a-second windows: one glitch in playback does not decide it.</summary>
    public static double MedianPurity(ReadOnlySpan<float> x, double hz, int rate)
    {
        var w = rate / 10;
        var values = new List<double>();
        for (var at = 0; at + w <= x.Length; at += w) values.Add(Purity(x.Slice(at, w), hz, rate));
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }

    /// <summary>Pearson correlation of two equally long signals.</summary>
    public static double Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double sab = 0, saa = 0, sbb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            sab += (double)a[i] * b[i];
            saa += (double)a[i] * a[i];
            sbb += (double)b[i] * b[i];
        }
        return saa <= 0 || sbb <= 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }
}
