using Fernwork.Engine.Audio.Native;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Audio;

/// <summary>
/// Recording from capture devices (OpenAL Soft) into clips. A null or empty device name is the default device.
/// Without a device <see cref="Start"/> gives no clip.
/// </summary>
public static class Microphone
{
    public const int MaxLengthSec = 3600;
    public const int MaxFrequency = 192_000;
    private static readonly Dictionary<string, MicrophoneRecording> s_Recordings = new();

    /// <summary>Names of the capture devices; empty without any (or without the OpenAL library).</summary>
    public static string[] devices
    {
        get
        {
            try
            {
                return [.. Alc.ReadList(Alc.alcGetString(IntPtr.Zero, Alc.ALC_CAPTURE_DEVICE_SPECIFIER))];
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Warning("MICROPHONE: the OpenAL library is missing (" + e.Message + ")");
                return [];
            }
        }
    }

    /// <summary>
    /// Starts recording <paramref name="lengthSec"/> seconds of mono sound at <paramref name="frequency"/> Hz into a new
    /// clip, ending any recording of the same device; null (with a log line) when the device cannot record.
    /// </summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        // The clip is allocated up front: keep it to an hour at studio rates.
        if (lengthSec is < 1 or > MaxLengthSec || frequency is < 1 or > MaxFrequency)
        {
            Log.Warning($"MICROPHONE: cannot record {lengthSec} s at {frequency} Hz");
            return null;
        }
        var key = deviceName ?? string.Empty;
        End(key);
        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        try
        {
            var recording = MicrophoneRecording.Open(key, clip, loop);
            if (recording is not null)
            {
                s_Recordings[key] = recording;
                return clip;
            }
            Log.Warning("MICROPHONE: no capture device" + (key.Length > 0 ? " named \"" + key + "\"" : string.Empty));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("MICROPHONE: the OpenAL library is missing (" + e.Message + ")");
        }
        EngineObject.DestroyImmediate(clip);
        return null;
    }

    public static void End(string? deviceName)
    {
        if (s_Recordings.Remove(deviceName ?? string.Empty, out var recording)) recording.End();
    }

    public static bool IsRecording(string? deviceName) =>
        s_Recordings.TryGetValue(deviceName ?? string.Empty, out var r) && r.IsRecording;

    /// <summary>The sample the device writes next (the count recorded so far, for a recording that does not loop).</summary>
    public static int GetPosition(string? deviceName) =>
        s_Recordings.TryGetValue(deviceName ?? string.Empty, out var r) ? r.Position : 0;
}
