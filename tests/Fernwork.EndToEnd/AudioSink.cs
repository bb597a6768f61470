using System.Diagnostics;

namespace Fernwork.EndToEnd;

/// <summary>
/// A null sink of one test's own on the running PulseAudio server, warmed up until its monitor delivers
/// samples; the command under test plays into it and records from its monitor, so parallel runs never mix.
/// </summary>
public sealed class AudioSink : IDisposable
{
    private readonly string _module;

    public AudioSink()
    {
        Name = "fernwork_e2e_" + Guid.NewGuid().ToString("N")[..12];
        _module = Pactl("load-module", "module-null-sink", "sink_name=" + Name);
        if (!int.TryParse(_module, out _)) throw new InvalidOperationException("no PulseAudio server (run scripts/start-audio.sh): " + _module);
        WarmUp();
    }

    public string Name { get; }

    /// <summary>The variables that point a command's sound output and default microphone at this sink.</summary>
    public Dictionary<string, string?> Environment => new() { ["PULSE_SINK"] = Name, ["PULSE_SOURCE"] = Name + ".monitor" };

    // A fresh sink's monitor stays silent for a second or two: read it until the first bytes come.
    private void WarmUp()
    {
        var psi = new ProcessStartInfo("parec", ["--device=" + Name + ".monitor", "--raw", "--format=s16le", "--channels=1", "--rate=8000"])
        { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var buffer = new byte[64];
        var read = p.StandardOutput.BaseStream.ReadAsync(buffer);
        read.AsTask().Wait(TimeSpan.FromSeconds(10));
        p.Kill();
        p.WaitForExit();
    }

    public void Dispose() => Pactl("unload-module", _module);

    private static string Pactl(params string[] args)
    {
        var psi = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }
}
