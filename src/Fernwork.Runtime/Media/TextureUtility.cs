using System.Collections;

namespace Fernwork.Runtime.Media;

/// <summary>
/// Resizes pixel arrays on a thread-pool worker (one work item per job) while a routine on the main thread
/// polls, once per frame, for the job's completion flag.
/// </summary>
public static class TextureUtility
{
    /// <summary>One scaling job: the source is shared with the caller and only read; the job owns the result.</summary>
    public sealed class ThreadData(int w, int h, int w2, int h2, Color[] texColors)
    {
        public Color[] texColors = texColors;
        public Color[] newColors = new Color[checked(w2 * h2)];
        public int w = w;
        public int h = h;
        public int w2 = w2;
        public int h2 = h2;
        private int _isdone;

        /// <summary>Set (release) by the worker after the last pixel; read (acquire) by the main thread.</summary>
        public bool isdone
        {
            get => Volatile.Read(ref _isdone) != 0;
            set => Volatile.Write(ref _isdone, value ? 1 : 0);
        }
    }

    /// <summary>Queues the job on its first step, then ends on the first step that sees it done.</summary>
    public static IEnumerator DoScaleColor(ThreadData td, bool useBilinear)
    {
        ArgumentNullException.ThrowIfNull(td);
        if (td.texColors.Length < td.w * td.h) throw new ArgumentException($"{td.w} × {td.h} pixels expected, got {td.texColors.Length}", nameof(td));
        if (useBilinear && (td.w < 2 || td.h < 2)) throw new ArgumentException($"bilinear scaling needs at least 2 × 2 pixels, got {td.w} × {td.h}", nameof(td));
        ThreadPool.QueueUserWorkItem(useBilinear ? TheadBilinearScale : TheadPointScale, td, preferLocal: false);
        while (!td.isdone) yield return null;
    }

    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) =>
        new(c1.r + (c2.r - c1.r) * value, c1.g + (c2.g - c1.g) * value, c1.b + (c2.b - c1.b) * value, c1.a + (c2.a - c1.a) * value);

    /// <summary>Nearest source pixel, no filtering.</summary>
    public static void TheadPointScale(ThreadData td)
    {
        var src = td.texColors;
        var dst = td.newColors;
        var ratioX = (float)td.w / td.w2;
        var ratioY = (float)td.h / td.h2;
        for (var y = 0; y < td.h2; y++)
        {
            var rowStart = (int)(ratioY * y) * td.w;
            var row = y * td.w2;
            for (var x = 0; x < td.w2; x++) dst[row + x] = src[(int)(rowStart + ratioX * x)];
        }
        td.isdone = true;
    }

    /// <summary>
    /// Interpolates between the four source pixels around each target sample. The source's last row and column
    /// are reached only as upper neighbours, so every read stays inside it.
    /// </summary>
    public static void TheadBilinearScale(ThreadData td)
    {
        var src = td.texColors;
        var dst = td.newColors;
        var ratioX = 1f / ((float)td.w2 / (td.w - 1));
        var ratioY = 1f / ((float)td.h2 / (td.h - 1));
        for (var y = 0; y < td.h2; y++)
        {
            var fy = ratioY * y;
            var yFloor = (int)MathF.Floor(fy);
            var yLerp = fy - yFloor;
            var row1 = yFloor * td.w;
            var row2 = (yFloor + 1) * td.w;
            var row = y * td.w2;
            for (var x = 0; x < td.w2; x++)
            {
                var fx = ratioX * x;
                var xFloor = (int)MathF.Floor(fx);
                var xLerp = fx - xFloor;
                var top = ColorLerpUnclamped(src[row1 + xFloor], src[row1 + xFloor + 1], xLerp);
                var bottom = ColorLerpUnclamped(src[row2 + xFloor], src[row2 + xFloor + 1], xLerp);
                dst[row + x] = ColorLerpUnclamped(top, bottom, yLerp);
            }
        }
        td.isdone = true;
    }
}
