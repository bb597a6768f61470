using Fernwork.Engine.Rendering;

namespace Fernwork.Runtime.Boot;

/// <summary>Stops the engine's own start-up splash at once, from a background task started when the application loads.</summary>
public static class SkipStartupSplash
{
    public static Task Run() => Task.Run(SplashScreen.Stop);
}
