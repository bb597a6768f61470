using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Fernwork.Tests.Shared;

/// <summary>
/// Python's standard static server (<c>python3 -m http.server</c>) over a folder, on a free loopback
/// port: a server nobody here wrote, with a thread per connection, a listen backlog of 5 and, by
/// default, HTTP/1.0 with one request per connection.
/// </summary>
public sealed partial class PythonHttpServer : IDisposable
{
    private readonly Process _process;

    private PythonHttpServer(Process process, int port)
    {
        _process = process;
        BaseUrl = $"http://127.0.0.1:{port}/";
    }

    public string BaseUrl { get; }

    /// <summary>The path of every request the server logged, in order.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Requests { get; private init; } = new();

    /// <summary>Starts the server; <paramref name="protocol"/> "HTTP/1.1" makes it keep connections open.</summary>
    public static PythonHttpServer Start(string root, string protocol = "HTTP/1.0")
    {
        var info = new ProcessStartInfo("python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--protocol", protocol, "--directory", root }) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("python3 did not start");
        // The request log goes to standard error; it must be drained or the server blocks on a full pipe.
        var requests = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && RequestLine().Match(line) is { Success: true } r) requests.Enqueue(r.Groups[1].Value);
        };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        var text = line.Wait(TimeSpan.FromSeconds(20)) ? line.Result : null;
        var m = PortLine().Match(text ?? string.Empty);
        if (!m.Success)
        {
            process.Kill();
            throw new InvalidOperationException($"python3 -m http.server did not report its port: {text ?? "(nothing)"}");
        }
        return new PythonHttpServer(process, int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)) { Requests = requests };
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
    }

    [GeneratedRegex(@"port (\d+)")]
    private static partial Regex PortLine();

    [GeneratedRegex("\"GET (\\S+) HTTP/")]
    private static partial Regex RequestLine();
}
