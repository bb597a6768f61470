using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Fernwork.Servers.Hosting;

/// <summary>
/// A minimal Kestrel application: one listener, one request delegate, no configuration files,
/// no environment variables, no routing. Each local server owns one of these.
/// </summary>
internal sealed class KestrelApp : IAsyncDisposable
{
    private readonly WebApplication m_App;
    private int m_Stopped;

    private KestrelApp(WebApplication app, Uri baseAddress)
    {
        m_App = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The bound address, e.g. "http://127.0.0.1:41234/" (always ends with "/").</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    public static async Task<KestrelApp> StartAsync(
        IPAddress address,
        int port,
        ILoggerFactory loggerFactory,
        RequestDelegate handler,
        Action<KestrelServerOptions>? configure = null,
        string? advertisedHost = null,
        CancellationToken cancellationToken = default,
        HttpConnectionLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(loggerFactory);
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.AddServerHeader = false;
            var caps = limits ?? HttpConnectionLimits.Default;
            ArgumentOutOfRangeException.ThrowIfLessThan(caps.MaxConnectionsPerAddress, 1, nameof(caps.MaxConnectionsPerAddress));
            o.Limits.KeepAliveTimeout = caps.IdleTimeout;
            var cap = new PerAddressConnectionCap(caps.MaxConnectionsPerAddress);
            o.Listen(address, port, listen => listen.Use(cap.Middleware).Use(HalfCloseTolerance.Middleware));
            configure?.Invoke(o);
        });
        // The caller's factory decides verbosity; hosting must not add its own providers.
        builder.Services.Replace(ServiceDescriptor.Singleton(loggerFactory));
        builder.Services.Replace(ServiceDescriptor.Singleton<IHostLifetime, EmbeddedLifetime>());

        var app = builder.Build();
        app.Run(handler);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        var server = app.Services.GetRequiredService<IServer>();
        var bound = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        if (bound is null || !Uri.TryCreate(bound, UriKind.Absolute, out var uri))
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException("Kestrel started without reporting its bound address.");
        }

        var host = advertisedHost ?? NetAddress.AdvertisedHost(address);
        return new KestrelApp(app, new Uri($"http://{NetAddress.UrlHost(host)}:{uri.Port}/"));
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_Stopped, 1) != 0)
        {
            return;
        }

        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await m_App.StopAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // Connections that would not drain in time are cut; disposal still releases the port.
        }

        await m_App.DisposeAsync().ConfigureAwait(false);
    }
}
