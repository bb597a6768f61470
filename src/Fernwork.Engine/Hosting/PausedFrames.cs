namespace Fernwork.Engine.Hosting;

/// <summary>
/// What a frame host does while a debugger holds the main thread inside a frame: the window keeps
/// showing the scene as it stands and keeps listening for close; a headless host tells its watchdog
/// the thread is alive. The host sets <see cref="Host"/>; the debugger calls <see cref="Step"/> while it
/// waits and <see cref="Resume"/> before the frame goes on.
/// </summary>
public static class PausedFrames
{
    public interface IPausable
    {
        /// <summary>Shows one paused frame; false once the user asked to close.</summary>
        bool PausedStep();

        /// <summary>Puts the frame back as the interrupted step left it.</summary>
        void Resume();

        /// <summary>Whether paused frames are paced by the display (no extra wait needed between them).</summary>
        bool Paced { get; }
    }

    public static IPausable? Host { get; set; }

    /// <summary>One paused frame; false when the window is closing.</summary>
    public static bool Step() => Host?.PausedStep() ?? true;

    public static void Resume() => Host?.Resume();

    public static bool Paced => Host?.Paced ?? false;
}
