using Fernwork.Engine.Audio.Backends.Raylib;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Audio;

/// <summary>
/// The one sound output of the process, opened the first time something plays. Set FERNWORK_AUDIO=null to
/// run silent; a machine without an audio server falls back to silence with one log line.
/// </summary>
public static class AudioDevice
{
    public const string BackendVariable = "FERNWORK_AUDIO";
    private static IAudioBackend? s_Backend;
    private static Task<(IAudioBackend Backend, string? Warning)>? s_Opening;

    public static IAudioBackend Backend
    {
        get => s_Backend ??= Take();
        set => s_Backend = value;
    }

    /// <summary>
    /// Starts opening the device on a worker thread: connecting to the audio server takes several
    /// milliseconds, which the first sound would otherwise wait for on the main thread.
    /// </summary>
    public static void OpenInBackground()
    {
        if (s_Backend is null && s_Opening is null) s_Opening = Task.Run(Open);
    }

    private static IAudioBackend Take()
    {
        var (backend, warning) = s_Opening is { } opening ? opening.GetAwaiter().GetResult() : Open();
        s_Opening = null;
        // Logged here, on the main thread, where the log's listeners hear it.
        if (warning is not null) Log.Warning(warning);
        return backend;
    }

    private static (IAudioBackend, string?) Open()
    {
        if (Environment.GetEnvironmentVariable(BackendVariable) == "null") return (new NullAudioBackend(), null);
        try
        {
            if (RaylibAudioBackend.TryOpen() is { } raylib) return (raylib, null);
            return (new NullAudioBackend(), "AUDIO: no audio output device; sound is muted");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (new NullAudioBackend(), "AUDIO: the audio library is missing (" + e.Message + "); sound is muted");
        }
    }
}
