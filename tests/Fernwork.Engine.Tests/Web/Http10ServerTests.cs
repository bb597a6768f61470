using Fernwork.Tests.Shared;
using Fernwork.Engine.Web;

namespace Fernwork.Engine.Tests.Web;

/// <summary>Requests against Python's http.server, which answers HTTP/1.0 and closes every connection after one answer.</summary>
public sealed class Http10ServerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fw-http10-" + Guid.NewGuid().ToString("N"));

    public Http10ServerTests()
    {
        Directory.CreateDirectory(_dir);
        for (var i = 0; i < 200; i++) File.WriteAllBytes(Path.Combine(_dir, $"f{i:D3}"), new byte[64 * 1024]);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Eight_requests_at_a_time_never_reuse_a_connection_the_server_closes()
    {
        using var python = PythonHttpServer.Start(_dir);
        // A pool of its own, so no other test's connections are involved.
        var pool = WebConnectionPool.WithLimit(7);
        var next = -1;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var retries = 0;
        var loops = Enumerable.Range(0, 7).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < 200)
            {
                using var request = WebRequest.Get($"{python.BaseUrl}f{i:D3}");
                request.connections = pool;
                request.repeatIfClosedBeforeAnswer = true;
                var done = new TaskCompletionSource();
                request.completedOnWorker = _ => done.TrySetResult();
                request.SendWebRequest();
                await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
                if (request.result != WebRequestResult.Success || request.downloadedBytes != 64 * 1024) failures.Enqueue($"f{i:D3}: {request.error}");
                Interlocked.Add(ref retries, request.retries);
            }
        })).ToArray();
        await Task.WhenAll(loops);
        Assert.Empty(failures);
        // No request went into a connection the server was closing: without that, about 18 of the 200 need the
        // retry. One or two may still be reset by a loaded machine's small listen backlog before any answer.
        Assert.InRange(retries, 0, 2);
        Assert.Equal(200, python.Requests.Where(p => p.StartsWith("/f", StringComparison.Ordinal)).Distinct().Count());
    }
}
