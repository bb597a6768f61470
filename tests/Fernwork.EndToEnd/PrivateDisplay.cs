using System.Diagnostics;

namespace Fernwork.EndToEnd;

/// <summary>
/// A virtual display of the test's own. Suites running in parallel open their windows on the shared
/// display, and a window opening over the game's would be in its screenshots (a window's pixels are
/// read from the screen, and the virtual display keeps nothing of what is covered).
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    public string Name { get; }

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>Starts one (the server picks a free number and says which); null when it cannot start.</summary>
    public static PrivateDisplay? Start(int width, int height)
    {
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi);
        if (server is null) return null;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        try
        {
            if (number.GetAwaiter().GetResult() is { } n && int.TryParse(n.Trim(), out var display)) return new PrivateDisplay(server, ":" + display);
        }
        catch (TimeoutException)
        {
        }
        server.Kill();
        server.Dispose();
        return null;
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}
