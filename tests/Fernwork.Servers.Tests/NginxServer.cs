using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Fernwork.Servers.Tests;

/// <summary>
/// Debian's nginx serving a folder as static files, unprivileged, on a free loopback port, with a
/// configuration and all its state in a temporary folder: the reference a release tree is served by
/// behind a CDN.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly TempFolder _state = new();

    private NginxServer(string root)
    {
        var port = FreePort();
        var conf = _state.Write("nginx.conf", System.Text.Encoding.UTF8.GetBytes($$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_state.Combine("nginx.pid")}};
            error_log {{_state.Combine("error.log")}} warn;
            events { worker_connections 256; }
            http {
                include /etc/nginx/mime.types;
                default_type application/octet-stream;
                access_log off;
                client_body_temp_path {{_state.Combine("body")}};
                proxy_temp_path {{_state.Combine("proxy")}};
                fastcgi_temp_path {{_state.Combine("fastcgi")}};
                uwsgi_temp_path {{_state.Combine("uwsgi")}};
                scgi_temp_path {{_state.Combine("scgi")}};
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    add_header Cache-Control no-cache;
                }
            }
            """));
        var info = new ProcessStartInfo(Binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-p", _state.Path, "-c", conf, "-e", _state.Combine("error.log") }) info.ArgumentList.Add(a);
        _process = Process.Start(info)!;
        _process.ErrorDataReceived += static (_, _) => { };
        _process.OutputDataReceived += static (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
        WaitUntilListening(port);
    }

    public Uri BaseAddress { get; }

    /// <summary>Null when nginx is not installed (scripts/bootstrap.sh installs it); the caller reports the test as skipped.</summary>
    public static NginxServer? TryStart(string root) => File.Exists(Binary) ? new NginxServer(root) : null;

    private void WaitUntilListening(int port)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (_process.HasExited) break;
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Task.Delay(50).Wait();
            }
        }

        var log = File.Exists(_state.Combine("error.log")) ? File.ReadAllText(_state.Combine("error.log")) : "";
        throw new InvalidOperationException($"nginx did not start on port {port}: {log}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.WaitForExit(5000);
        _process.Dispose();
        _state.Dispose();
    }
}
