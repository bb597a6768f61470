using Fernwork.Engine.Audio.Native;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Audio;

/// <summary>
/// Recording from capture devices (OpenAL Soft) into clips. A null or empty device name is the default device.
/// Without a device <see cref="Start"/> gives no clip. A device opened ahead with <see cref="Prepare"/> starts
/// recording at once; one opened by <see cref="Start"/> may deliver its first sound only after the audio server
/// has set the stream up.
/// </summary>
public static class Microphone
{
    public const int MaxLengthSec = 3600;
    public const int MaxFrequency = 192_000;
    private static readonly Dictionary<string, MicrophoneRecording> s_Devices = new();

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
    /// Opens the device ahead at <paramref name="frequency"/> Hz and keeps it open between recordings, so a
    /// recording starts with the sound of the moment it is started; false (with a log line) without a device.
    /// </summary>
    public static bool Prepare(string? deviceName, int frequency)
    {
        if (frequency is < 1 or > MaxFrequency)
        {
            Log.Warning($"MICROPHONE: cannot record at {frequency} Hz");
            return false;
        }
        var key = deviceName ?? string.Empty;
        if (s_Devices.TryGetValue(key, out var open) && open.IsOpen && open.Frequency == frequency)
        {
            open.StandsBy = true;
            return true;
        }
        if (open is not null && (!open.IsOpen || !open.IsRecording)) Close(key);
        else if (open is not null) return true; // recording at another rate: that recording ends first
        var device = OpenDevice(key, frequency);
        if (device is null) return false;
        device.StandsBy = true;
        s_Devices[key] = device;
        return true;
    }

    /// <summary>Closes a device opened ahead; a recording running on it keeps it open until it ends.</summary>
    public static void Release(string? deviceName)
    {
        var key = deviceName ?? string.Empty;
        if (!s_Devices.TryGetValue(key, out var device)) return;
        device.StandsBy = false;
        if (!device.IsRecording) Close(key);
    }

    /// <summary>True while the device is open ahead or recording.</summary>
    public static bool IsPrepared(string? deviceName) =>
        s_Devices.TryGetValue(deviceName ?? string.Empty, out var d) && d.IsOpen && d.StandsBy;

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
        s_Devices.TryGetValue(key, out var device);
        if (device is not null && (!device.IsOpen || device.Frequency != frequency))
        {
            // Opened ahead at another rate (or lost): reopen at this one and keep standing by.
            var standBy = device.StandsBy;
            Close(key);
            device = OpenDevice(key, frequency);
            if (device is not null)
            {
                device.StandsBy = standBy;
                s_Devices[key] = device;
            }
            else
            {
                return null;
            }
        }
        else if (device is null)
        {
            device = OpenDevice(key, frequency);
            if (device is null) return null;
            s_Devices[key] = device;
        }
        var clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency);
        device.Attach(clip, loop);
        return clip;
    }

    private static MicrophoneRecording? OpenDevice(string key, int frequency)
    {
        try
        {
            var device = MicrophoneRecording.Open(key, frequency);
            if (device is null) Log.Warning("MICROPHONE: no capture device" + (key.Length > 0 ? " named \"" + key + "\"" : string.Empty));
            return device;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("MICROPHONE: the OpenAL library is missing (" + e.Message + ")");
            return null;
        }
    }

    /// <summary>Ends the device's recording; a device opened ahead stays open for the next one.</summary>
    public static void End(string? deviceName)
    {
        var key = deviceName ?? string.Empty;
        if (!s_Devices.TryGetValue(key, out var device)) return;
        if (device.StandsBy && device.IsOpen) device.Detach();
        else Close(key);
    }

    private static void Close(string key)
    {
        if (s_Devices.Remove(key, out var device)) device.Close();
    }

    public static bool IsRecording(string? deviceName) =>
        s_Devices.TryGetValue(deviceName ?? string.Empty, out var r) && r.IsRecording;

    /// <summary>The sample the device writes next (the count recorded so far, for a recording that does not loop).</summary>
    public static int GetPosition(string? deviceName) =>
        s_Devices.TryGetValue(deviceName ?? string.Empty, out var r) ? r.Position : 0;
}
