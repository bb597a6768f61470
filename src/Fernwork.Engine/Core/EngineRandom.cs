namespace Fernwork.Engine.Core;

/// <summary>The engine's random numbers (main thread).</summary>
public static class EngineRandom
{
    private static Random s_Random = new();

    public static void InitState(int seed) => s_Random = new Random(seed);

    /// <summary>An integer from <paramref name="min"/> included to <paramref name="max"/> excluded; min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : s_Random.Next(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max)
    {
        var t = (float)(s_Random.Next(0, 0x1000001) / (double)0x1000000);
        return min + (max - min) * t;
    }
}
