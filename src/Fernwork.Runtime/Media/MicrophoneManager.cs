using Fernwork.Engine.Audio;

namespace Fernwork.Runtime.Media;

/// <summary>
/// Voice messages: records from the default microphone up to a maximum length, reports the loudness about once
/// per frame while recording, delivers the recorded clip one frame after the recording ends, and plays voice
/// clips on its own audio source.
/// </summary>
public sealed class MicrophoneManager : Behaviour
{
    /// <summary>One queued event for the scripts' handler.</summary>
    public sealed class LuaTask
    {
        public MicrophoneEvent e;
        public string? text;
        public int samples;
        public AudioClip? clip;
        public float power;
        public object? user;
        public float[]? floats;
    }

    public static MicrophoneManager? Instance { get; private set; }

    public string m_AudioSignKey = string.Empty;
    public string m_AudioUrl = string.Empty;
    public int m_MaxRecordTime = 15;
    public int m_SamplingRate = 8000;
    public AudioSource? m_AudioSource;
    public string? m_TransferRefreshToken;
    public string? m_TransferAccessToken;
    public string? m_TransferUrl;
    public int m_TransferTimeOut = 5000;
    public int m_UploadTimeOut = 5000;
    public int m_DownloadTimeOut = 5000;
    public AudioClip? m_AudioClip;
    public IMicrophoneHandler? m_LuaCb;
    public bool m_IsRecording;
    public bool m_HasRecorded;
    public int m_LastPosition;
    public float[]? m_SampeCache;
    public float[]? m_SampeCache2;
    public readonly Queue<LuaTask> m_LuaTasks = new();
    private readonly Lock m_TaskLock = new();

    protected override void Awake()
    {
        Instance = this;
        m_AudioSource = gameObject.AddComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (m_IsRecording) Microphone.End(null);
        if (m_Prepared) Microphone.Release(null);
        m_Prepared = false;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Replaces the standing handler.</summary>
    public void RegisterLuaFunction(IMicrophoneHandler? luacb) => m_LuaCb = luacb;

    /// <summary>Stores the limits and sizes the loudness windows: a 60th and a 30th of a second.</summary>
    public void ConfigMicrophone(int maxRecordTime, int samplingRate)
    {
        if (samplingRate < 60) throw new ArgumentOutOfRangeException(nameof(samplingRate), samplingRate, "at least 60 Hz");
        if (maxRecordTime < 1) throw new ArgumentOutOfRangeException(nameof(maxRecordTime), maxRecordTime, "at least 1 second");
        m_MaxRecordTime = maxRecordTime;
        m_SamplingRate = samplingRate;
        m_SampeCache = new float[samplingRate / 60];
        m_SampeCache2 = new float[samplingRate / 30];
    }

    private bool m_Prepared;

    /// <summary>
    /// Opens the microphone ahead (while the voice button is shown) or closes it again. A device opened at the
    /// press starts late on some audio servers and loses the first words; one opened ahead records from the press.
    /// </summary>
    /// <returns>False (with a log line) when there is no microphone to open.</returns>
    public bool PrepareMicrophone(bool open)
    {
        if (!open)
        {
            if (m_Prepared) Microphone.Release(null);
            m_Prepared = false;
            return true;
        }
        m_Prepared = Microphone.Prepare(null, m_SamplingRate);
        return m_Prepared;
    }

    public bool TryStartRecording()
    {
        // Without the windows there is no loudness to report: say so rather than stay quiet.
        if (m_SampeCache is null || m_SampeCache2 is null)
            Log.Warning("MICROPHONE: recording without ConfigMicrophone: no loudness events until it is called");
        Microphone.End(null);
        m_AudioClip = Microphone.Start(null, false, m_MaxRecordTime, m_SamplingRate);
        if (m_AudioClip is null)
        {
            m_IsRecording = false;
            return false;
        }
        m_IsRecording = true;
        m_HasRecorded = false;
        m_LastPosition = 0;
        return true;
    }

    public void EndRecording()
    {
        if (!m_IsRecording) return;
        m_IsRecording = false;
        var position = Microphone.GetPosition(null);
        Microphone.End(null);
        lock (m_TaskLock) m_LuaTasks.Enqueue(new LuaTask { e = MicrophoneEvent.End, samples = position, clip = m_AudioClip });
    }

    /// <summary>Plays <paramref name="clip"/> on the voice source, replacing what played; the source keeps its own volume.</summary>
    public void PlayAudio(AudioClip? clip, float volume)
    {
        if (m_AudioSource is not { IsAlive: true } source) return;
        source.clip = clip;
        source.Play();
    }

    public void StopAudio() => m_AudioSource?.Stop();

    protected override void Update()
    {
        DeliverTasks();
        if (!m_IsRecording) return;
        // Scripts can set the flag themselves: without a clip to measure there is nothing recording here.
        if (m_AudioClip is not { IsAlive: true } clip)
        {
            EndRecording();
            return;
        }
        if (Microphone.IsRecording(null))
        {
            m_HasRecorded = true;
            var pos = Microphone.GetPosition(null);
            var elapsed = pos / (clip.channels * clip.frequency);
            if (Math.Abs(m_MaxRecordTime - elapsed) < 0.01)
            {
                EndRecording();
                return;
            }
            MeasureLoudness(pos);
        }
        else if (m_HasRecorded)
        {
            EndRecording();
        }
    }

    private void DeliverTasks()
    {
        lock (m_TaskLock)
        {
            // Only what was queued before this step: a handler that ends another recording is answered next frame.
            for (var n = m_LuaTasks.Count; n > 0; n--)
            {
                var task = m_LuaTasks.Dequeue();
                if (task.e == MicrophoneEvent.End) m_LuaCb?.OnEnd(task.clip, task.samples);
            }
        }
    }

    internal void MeasureLoudness(int pos)
    {
        var shortWindow = m_SampeCache;
        var longWindow = m_SampeCache2;
        if (shortWindow is null || longWindow is null) return; // not configured yet
        var fresh = pos - m_LastPosition;
        if (fresh < shortWindow.Length) return;
        var window = fresh <= longWindow.Length ? shortWindow : longWindow;
        m_AudioClip!.GetData(window, m_LastPosition);
        m_LastPosition = pos;
        var sum = 0.0;
        foreach (var x in window) sum += (double)x * x;
        var level = 10 * Math.Log10(sum / fresh);
        m_LuaCb?.OnVolume(level);
    }
}
