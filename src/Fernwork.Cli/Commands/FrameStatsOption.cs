using System.CommandLine;
using System.Globalization;
using Fernwork.Engine.Hosting;

namespace Fernwork.Cli.Commands;

/// <summary>
/// --frame-stats: once every <see cref="Frames"/> frames a window prints the mean draw calls and the mean
/// work time of a frame (up to the swap, without the wait for the next frame), for benchmarks and for
/// seeing what a screen costs.
/// </summary>
internal sealed class FrameStatsOption : IDisposable
{
    public const int Frames = 60;

    private readonly WindowHost _host;
    private int _count;
    private int _first = 1;
    private long _draws;
    private double _work;

    private FrameStatsOption(WindowHost host)
    {
        _host = host;
        host.FrameShown += OnFrame;
    }

    public static Option<bool> Create() => new("--frame-stats")
    {
        Description = $"print the mean draw calls and frame work time every {Frames} frames (window only)",
    };

    /// <summary>Starts printing when asked for and the host is a window; null otherwise.</summary>
    public static FrameStatsOption? Start(bool wanted, IFrameHost host)
    {
        if (!wanted) return null;
        if (host is WindowHost window) return new FrameStatsOption(window);
        Console.Error.WriteLine("fernwork: --frame-stats needs a window; a headless run draws nothing");
        return null;
    }

    private void OnFrame()
    {
        _draws += _host.LastDrawCalls;
        _work += _host.LastFrameWorkMilliseconds;
        if (++_count < Frames) return;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"[frame-stats] frames {_first}-{_first + _count - 1}: {(double)_draws / _count:0.0} draw calls, {_work / _count:0.00} ms work per frame"));
        _first += _count;
        _count = 0;
        _draws = 0;
        _work = 0;
    }

    public void Dispose() => _host.FrameShown -= OnFrame;
}
