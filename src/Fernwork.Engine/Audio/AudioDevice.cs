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

    public static IAudioBackend Backend
    {
        get => s_Backend ??= Open();
        set => s_Backend = value;
    }

    private static IAudioBackend Open()
    {
        if (Environment.GetEnvironmentVariable(BackendVariable) == "null") return new NullAudioBackend();
        try
        {
            if (RaylibAudioBackend.TryOpen() is { } raylib) return raylib;
            Log.Warning("AUDIO: no audio output device; sound is muted");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("AUDIO: the audio library is missing (" + e.Message + "); sound is muted");
        }
        return new NullAudioBackend();
    }
}
