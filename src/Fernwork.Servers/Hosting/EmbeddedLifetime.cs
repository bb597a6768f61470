using Microsoft.Extensions.Hosting;

namespace Fernwork.Servers.Hosting;

/// <summary>
/// Hosting's default lifetime traps Ctrl+C and SIGTERM and stops the app by itself. Servers embedded
/// in a larger program are stopped by their owner instead, so they take no process signals.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
