namespace Fernwork.Engine.Rendering;

/// <summary>
/// The engine's start-up splash. The desktop host shows none, so it is finished from the start;
/// <see cref="Stop"/> ends it where a platform shows one.
/// </summary>
public static class SplashScreen
{
    private static volatile bool s_Finished = true;

    public static bool isFinished => s_Finished;

    public static void Stop() => s_Finished = true;
}
