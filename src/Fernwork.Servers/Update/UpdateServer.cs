using Fernwork.Servers.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Fernwork.Servers.Update;

/// <summary>
/// Serves a release tree as plain static files: version records, file lists, the online update
/// script and the content files, as a CDN serves them (lengths, validators, conditional and range
/// requests, types by extension). Only GET and HEAD are answered.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    private readonly KestrelApp m_App;

    private UpdateServer(KestrelApp app, string root)
    {
        m_App = app;
        ReleaseRoot = root;
    }

    /// <summary>Base address ending with "/": the "resourceUpdateUrl" clients must be given.</summary>
    public Uri BaseAddress => m_App.BaseAddress;

    public int Port => m_App.Port;

    public string ReleaseRoot { get; }

    public static async Task<UpdateServer> StartAsync(UpdateServerOptions options, ILoggerFactory loggerFactory,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(loggerFactory);
        if (!Directory.Exists(options.ReleaseRoot))
        {
            throw new DirectoryNotFoundException($"Release tree folder not found: {options.ReleaseRoot}");
        }

        var resolver = new SafeFileResolver(options.ReleaseRoot);
        var logger = loggerFactory.CreateLogger<UpdateServer>();
        var app = await KestrelApp.StartAsync(options.BindAddress, options.Port, loggerFactory,
            ctx => HandleAsync(ctx, resolver, logger, options.Throttle), advertisedHost: options.AdvertisedHost,
            cancellationToken: cancellationToken, limits: options.ConnectionLimits).ConfigureAwait(false);
        logger.LogInformation("Update server on {Address} serving {Root}", app.BaseAddress, resolver.Root);
        return new UpdateServer(app, resolver.Root);
    }

    private static Task HandleAsync(HttpContext context, SafeFileResolver resolver, ILogger logger, NetworkThrottle? throttle)
    {
        var request = context.Request;
        if (!StrictMethods.IsGetOrHead(request.Method))
        {
            return StrictMethods.RefuseAsync(context, "GET, HEAD");
        }

        // Clients add "?ran=N" to some documents to defeat caches; the query never selects a file.
        switch (resolver.Resolve(request.Path.Value, out var file))
        {
            case SafeFileResolver.Result.Found:
                return FileResponder.SendAsync(context, file!, ReleaseContentTypes.Of(file!.Name), logger, throttle);
            case SafeFileResolver.Result.Refused:
                logger.LogWarning("Refused path {Path} from {Remote}", request.Path.Value,
                    context.Connection.RemoteIpAddress);
                return FileResponder.WriteStatusAsync(context, StatusCodes.Status400BadRequest);
            default:
                logger.LogInformation("Not found: {Path}", request.Path.Value);
                return FileResponder.WriteStatusAsync(context, StatusCodes.Status404NotFound);
        }
    }

    public ValueTask DisposeAsync() => m_App.DisposeAsync();
}
