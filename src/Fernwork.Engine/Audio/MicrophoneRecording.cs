using Fernwork.Engine.Audio.Native;

namespace Fernwork.Engine.Audio;

/// <summary>
/// One open capture device filling a clip from its own thread: 16-bit mono samples become floats at the
/// write position, which wraps when looping; a full non-looping clip ends the recording.
/// </summary>
internal sealed unsafe class MicrophoneRecording
{
    private const int PollMilliseconds = 10;
    private readonly IntPtr _device;
    private readonly AudioClip _clip;
    private readonly bool _loop;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stop = new();
    private int _position;
    private volatile bool _recording = true;

    private MicrophoneRecording(IntPtr device, AudioClip clip, bool loop)
    {
        _device = device;
        _clip = clip;
        _loop = loop;
        _thread = new Thread(Run) { IsBackground = true, Name = "Microphone capture" };
    }

    public AudioClip Clip => _clip;

    public bool IsRecording => _recording;

    public int Position => Volatile.Read(ref _position);

    /// <summary>The recording, or null when the device cannot be opened.</summary>
    public static MicrophoneRecording? Open(string? device, AudioClip clip, bool loop)
    {
        // The device keeps a second of samples between our reads.
        var handle = Alc.alcCaptureOpenDevice(string.IsNullOrEmpty(device) ? null : device, (uint)clip.frequency, Alc.ALC_FORMAT_MONO16, clip.frequency);
        if (handle == IntPtr.Zero) return null;
        var recording = new MicrophoneRecording(handle, clip, loop);
        Alc.alcCaptureStart(handle);
        recording._thread.Start();
        return recording;
    }

    /// <summary>Stops capturing and closes the device; the clip keeps what was recorded.</summary>
    public void End()
    {
        _recording = false;
        _stop.Set();
        if (Thread.CurrentThread != _thread) _thread.Join(1000);
    }

    private void Run()
    {
        var pcm = new short[_clip.frequency / 10 + 1];
        var frames = new float[pcm.Length];
        var total = _clip.samples;
        try
        {
            while (!_stop.Wait(PollMilliseconds))
            {
                int available;
                Alc.alcGetIntegerv(_device, Alc.ALC_CAPTURE_SAMPLES, 1, &available);
                while (available > 0 && _recording)
                {
                    var n = Math.Min(available, pcm.Length);
                    if (!_loop) n = Math.Min(n, total - _position);
                    if (n <= 0) break;
                    fixed (short* p = pcm) Alc.alcCaptureSamples(_device, p, n);
                    for (var i = 0; i < n; i++) frames[i] = pcm[i] / 32768f;
                    _clip.Write(frames.AsSpan(0, n), _position);
                    available -= n;
                    // Publish the position only after the samples are in the clip.
                    var next = _position + n;
                    Volatile.Write(ref _position, _loop ? next % total : next);
                    if (!_loop && next >= total) _recording = false;
                }
                if (!_recording) break;
            }
        }
        finally
        {
            _recording = false;
            Alc.alcCaptureStop(_device);
            Alc.alcCaptureCloseDevice(_device);
        }
    }
}
