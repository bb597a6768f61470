using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Fernwork.Runtime.Tests.Media;

/// <summary>
/// A null sink of the test process's own on the running PulseAudio server, made the process's default output and
/// (through its monitor) default microphone as the assembly loads, before anything can open the audio device,
/// so parallel test runs never hear each other.
/// </summary>
public static class PrivateAudioSink
{
    private static string? s_Name;
    private static string? s_Error;
    private static readonly Lazy<bool> s_WarmedUp = new(WarmUp);

    [ModuleInitializer]
    internal static void Create()
    {
        var name = "fernwork_test_" + Environment.ProcessId;
        var module = Pactl("load-module", "module-null-sink", "sink_name=" + name);
        if (!int.TryParse(module, out var id))
        {
            s_Error = "no PulseAudio server (run scripts/start-audio.sh): " + module;
            return;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Pactl("unload-module", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetNativeEnvironment("PULSE_SINK", name);
        SetNativeEnvironment("PULSE_SOURCE", name + ".monitor");
        s_Name = name;
    }

    // The sound library reads the C environment, which Environment.SetEnvironmentVariable leaves alone on Linux.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    private static void SetNativeEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (NativeSetEnv(name, value, 1) != 0) s_Error = "cannot set " + name + " for the sound library";
    }

    /// <summary>The sink's name; sound played by this process goes there and the microphone hears it.</summary>
    public static string Name => s_Name ?? throw new InvalidOperationException(s_Error);

    /// <summary>Fails the calling test without an audio server; waits out the sink's first silence once.</summary>
    public static void Ensure()
    {
        _ = Name;
        _ = s_WarmedUp.Value;
    }

    // A fresh sink's monitor stays silent for a second or two before its first samples: wait that out once.
    private static bool WarmUp()
    {
        var clip = Fernwork.Engine.Audio.Microphone.Start(null, true, 1, 8000)
            ?? throw new InvalidOperationException("the private sink's monitor cannot be recorded");
        var clock = Stopwatch.StartNew();
        using var tick = new ManualResetEventSlim();
        while (Fernwork.Engine.Audio.Microphone.GetPosition(null) == 0 && clock.Elapsed.TotalSeconds < 10) tick.Wait(20);
        Fernwork.Engine.Audio.Microphone.End(null);
        EngineObject.DestroyImmediate(clip);
        return true;
    }

    public static string Pactl(params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return output.Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
