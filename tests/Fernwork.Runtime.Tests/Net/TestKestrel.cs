using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Fernwork.Runtime.Tests.Net;

/// <summary>The quiet Kestrel start-up the test servers share: one handler, 127.0.0.1, an ephemeral port.</summary>
internal static class TestKestrel
{
    /// <summary>Starts a server answering every request with <paramref name="serve"/>; the URL ends with a slash.</summary>
    public static (WebApplication App, string BaseUrl) Start(RequestDelegate serve)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.Run(serve);
        app.StartAsync().GetAwaiter().GetResult();
        return (app, app.Urls.First().TrimEnd('/') + "/");
    }
}
