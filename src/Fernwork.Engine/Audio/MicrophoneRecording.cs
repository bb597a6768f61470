using Fernwork.Engine.Audio.Native;

namespace Fernwork.Engine.Audio;

/// <summary>
/// One open capture device read from its own thread. While a clip is attached, 16-bit mono samples become floats
/// at the write position, which wraps when looping; a full non-looping clip ends the recording. With no clip the
/// device stands by: samples are read and dropped, so the audio server keeps the stream flowing and a recording
/// attached later gets the sound from the moment it starts. (A stream opened at the press waits for the server:
/// on a quiet output, whose monitor is rendered a long block ahead, the first samples came 1.5–2 s late and the
/// sound before them was lost.)
/// </summary>
internal sealed unsafe class MicrophoneRecording
{
    private const int PollMilliseconds = 10;
    private readonly IntPtr _device;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private readonly Lock _lock = new();
    private Target? _target;
    private volatile bool _open = true;

    /// <summary>The clip being filled and where; replaced whole by each recording.</summary>
    private sealed class Target(AudioClip clip, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public readonly bool Loop = loop;
        public int Position;
        public volatile bool Recording = true;
    }

    private MicrophoneRecording(IntPtr device, int frequency)
    {
        _device = device;
        Frequency = frequency;
        _thread = new Thread(Run) { IsBackground = true, Name = "Microphone capture" };
    }

    public int Frequency { get; }

    /// <summary>Kept open between recordings (opened ahead by <see cref="Microphone.Prepare"/>).</summary>
    public bool StandsBy { get; set; }

    public bool IsOpen => _open;

    public AudioClip? Clip => _target?.Clip;

    public bool IsRecording => _target is { Recording: true } && _open;

    public int Position => _target is { } t ? Volatile.Read(ref t.Position) : 0;

    /// <summary>The device standing by, or null when it cannot be opened.</summary>
    public static MicrophoneRecording? Open(string? device, int frequency)
    {
        // The device keeps a second of samples between our reads.
        var handle = Alc.alcCaptureOpenDevice(string.IsNullOrEmpty(device) ? null : device, (uint)frequency, Alc.ALC_FORMAT_MONO16, frequency);
        if (handle == IntPtr.Zero) return null;
        var recording = new MicrophoneRecording(handle, frequency);
        Alc.alcCaptureStart(handle);
        recording._thread.Start();
        return recording;
    }

    /// <summary>Starts filling <paramref name="clip"/> from the samples that arrive from now on.</summary>
    public void Attach(AudioClip clip, bool loop)
    {
        lock (_lock) _target = new Target(clip, loop);
    }

    /// <summary>Ends the recording; the clip keeps what was recorded and no sample is written into it afterwards.</summary>
    public void Detach()
    {
        lock (_lock)
        {
            if (_target is { } t) t.Recording = false;
            _target = null;
        }
    }

    /// <summary>Stops capturing and closes the device.</summary>
    public void Close()
    {
        Detach();
        _open = false;
        _stop.Set();
        if (Thread.CurrentThread != _thread) _thread.Join(1000);
    }

    private void Run()
    {
        var pcm = new short[Frequency / 10 + 1];
        var frames = new float[pcm.Length];
        try
        {
            while (!_stop.Wait(PollMilliseconds))
            {
                int available;
                Alc.alcGetIntegerv(_device, Alc.ALC_CAPTURE_SAMPLES, 1, &available);
                while (available > 0 && _open)
                {
                    var n = Math.Min(available, pcm.Length);
                    fixed (short* p = pcm) Alc.alcCaptureSamples(_device, p, n);
                    available -= n;
                    lock (_lock)
                    {
                        if (_target is { Recording: true } t) Write(t, pcm.AsSpan(0, n), frames);
                    }
                }
            }
        }
        finally
        {
            _open = false;
            Alc.alcCaptureStop(_device);
            Alc.alcCaptureCloseDevice(_device);
        }
    }

    private static void Write(Target t, ReadOnlySpan<short> pcm, float[] frames)
    {
        var total = t.Clip.samples;
        var n = t.Loop ? pcm.Length : Math.Min(pcm.Length, total - t.Position);
        if (n <= 0) return;
        for (var i = 0; i < n; i++) frames[i] = pcm[i] / 32768f;
        t.Clip.Write(frames.AsSpan(0, n), t.Position); // wraps for a looping recording
        // Publish the position only after the samples are in the clip.
        var next = t.Position + n;
        Volatile.Write(ref t.Position, t.Loop ? next % total : next);
        if (!t.Loop && next >= total) t.Recording = false;
    }
}
