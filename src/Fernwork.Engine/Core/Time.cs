namespace Fernwork.Engine.Core;

/// <summary>
/// The two clocks. <see cref="time"/> is game time, scaled by <see cref="timeScale"/>;
/// <see cref="unscaledTime"/> is real time as the frame host measures it (in headless runs
/// a fixed virtual step, so tests are repeatable).
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float s_TimeScale = 1f;

    public static float time { get; private set; }

    public static float deltaTime { get; private set; }

    public static float unscaledTime { get; private set; }

    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Real seconds since start-up, as the host's clock reports them.</summary>
    public static float realtimeSinceStartup => unscaledTime;

    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    public static float fixedTime { get; private set; }

    public static int frameCount { get; private set; }

    public static float timeScale
    {
        get => s_TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be zero or more");
            s_TimeScale = value;
        }
    }

    /// <summary>Advances both clocks by one frame of <paramref name="realDelta"/> seconds.</summary>
    internal static void BeginFrame(float realDelta)
    {
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        deltaTime = realDelta * s_TimeScale;
        time += deltaTime;
        frameCount++;
    }

    internal static void AdvanceFixed() => fixedTime += fixedDeltaTime;

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = fixedTime = 0f;
        frameCount = 0;
        s_TimeScale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
    }
}
