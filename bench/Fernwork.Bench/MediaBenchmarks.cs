/*
 * Times voice encoding, loudness metering and photo scaling on a headless engine host. Setup makes
 * a synthetic recording and a gradient photo once, and the benchmarks reuse them as input. Scaling
 * is measured twice: as the bare worker method on the calling thread, and as a routine polled
 * while frames are stepped. For the second, the iteration hooks also gather the longest frame,
 * which Cleanup prints as a median and a worst value.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Fernwork.Engine;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Runtime.Lua;
using Fernwork.Runtime.Media;

namespace Fernwork.Bench;

/// <summary>
/// Voice conversion of a full-length recording (15 s at 8000 Hz) to MP3, the per-frame loudness step, and the
/// bilinear scaling of a camera photo (4000 × 3000 → 1024 × 768) on its worker while the main thread steps frames.
/// </summary>
[MemoryDiagnoser]
public class MediaBenchmarks
{
    private EngineTestHost? _host;
    private AudioClip? _voice;
    private MicrophoneManager? _mic;
    private Color[] _photo = [];
    private Behaviour? _runner;
    private double _longestFrameMs;
    /// <summary>
    /// Gets one entry per iteration of BilinearWhileFramesRun, warmup included, since
    /// BenchmarkDotNet runs the iteration cleanup there as well.
    /// </summary>
    private readonly List<double> _longestPerRun = new();
    private int _pos;

    /// <summary>
    /// Has no behaviour of its own; it only gives the scaling routine a component to run on.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    private sealed class Quiet : IMicrophoneHandler
    {
        public double Last;

        public void OnVolume(double level) => Last = level;

        public void OnEnd(AudioClip? clip, int samples)
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineTestHost();
        _voice = AudioClip.Create("voice", 15 * 8000, 1, 8000);
        var samples = new float[15 * 8000];
        // Two sine waves whose sum stays within ±0.35, well inside the ±1 sample range, so nothing
        // clips.
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.35f) + 0.05f * MathF.Sin(i * 2.1f);
        _voice.SetData(samples, 0);
        _mic = new GameObject("Services").AddComponent<MicrophoneManager>();
        _mic.ConfigMicrophone(15, 8000);
        _mic.RegisterLuaFunction(new Quiet());
        // The clip is put in place directly, so loudness can be measured with no recording
        // started.
        _mic.m_AudioClip = _voice;
        _photo = new Color[4000 * 3000];
        // The index splits into column (remainder) and row (quotient): pixel 4001 is column 1 of
        // row 1. Red rises across the photo and green down it.
        for (var i = 0; i < _photo.Length; i++) _photo[i] = new Color((i % 4000) / 4000f, (i / 4000) / 3000f, 0.5f, 1f);
        _runner = new GameObject("runner").AddComponent<Runner>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The list is empty in processes that ran another benchmark, and indexing it would throw.
        if (_longestPerRun.Count > 0)
        {
            Console.WriteLine("// longest main-thread frame per run, in order (ms): " + string.Join(", ", _longestPerRun.Select(v => v.ToString("F3"))));
            // Sorted only after the line above has printed the values in run order. With an even
            // count the median is the upper middle one: index 2 of 4.
            _longestPerRun.Sort();
            Console.WriteLine($"// longest main-thread frame while scaling, per run: median {_longestPerRun[_longestPerRun.Count / 2]:F3} ms, " +
                              $"worst {_longestPerRun[^1]:F3} ms over {_longestPerRun.Count} runs");
        }
        _host?.Dispose();
    }

    [Benchmark]
    public int Audio2Bytes15s() => LuaHelper.Audio2Bytes(_voice, 15 * 8000)!.Length;

    /// <summary>One frame's loudness: 300 new samples measured through the long window.</summary>
    [Benchmark]
    public int LoudnessStep()
    {
        // Positions go from 300 up to 119,700; the next step would reach the clip's 120,000
        // samples, so both counters return to 0 together. Resetting only _pos would put it behind
        // the manager's last position.
        if (_pos + 300 >= 15 * 8000) _pos = _mic!.m_LastPosition = 0;
        _pos += 300;
        _mic!.MeasureLoudness(_pos);
        return _mic.m_LastPosition;
    }

    /// <summary>The worker's own time for the photo.</summary>
    [Benchmark]
    public int BilinearOnWorkerBody()
    {
        var td = new TextureUtility.ThreadData(4000, 3000, 1024, 768, _photo);
        TextureUtility.TheadBilinearScale(td);
        return td.newColors.Length;
    }

    /// <summary>
    /// The maximum is kept per iteration, so it has to start again from zero.
    /// </summary>
    [IterationSetup(Target = nameof(BilinearWhileFramesRun))]
    public void ResetFrames() => _longestFrameMs = 0;

    [IterationCleanup(Target = nameof(BilinearWhileFramesRun))]
    public void KeepFrames() => _longestPerRun.Add(_longestFrameMs);

    /// <summary>The whole job as the photo loader runs it: queued on the pool, polled once per frame.</summary>
    [Benchmark]
    public int BilinearWhileFramesRun()
    {
        var td = new TextureUtility.ThreadData(4000, 3000, 1024, 768, _photo);
        var routine = _runner!.StartRoutine(TextureUtility.DoScaleColor(td, true));
        var frame = new Stopwatch();
        var frames = 0;
        while (!routine.IsDone)
        {
            // Restarted right before the step, so each reading covers one frame and not the loop
            // around it.
            frame.Restart();
            _host!.Step();
            _longestFrameMs = Math.Max(_longestFrameMs, frame.Elapsed.TotalMilliseconds);
            frames++;
        }
        return frames;
    }
}
