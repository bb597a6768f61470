using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;
using Fernwork.Servers;

namespace Fernwork.Bench;

/// <summary>
/// A headless boot that downloads 200 files of 64 KiB from the local update server, against a plain
/// HttpClient loop fetching the same files one by one. The paced case runs the client at a real 60
/// frames per second, as a player's client runs, and times its download step (first request to the
/// committed file list) against a fair loop that also hashes every file and writes it through a temp
/// file into place.
/// </summary>
[MemoryDiagnoser]
public class HotUpdateBenchmarks
{
    private const int Files = 200;
    private const int FileSize = 64 * 1024;
    private string _root = string.Empty;
    private LocalServers? _servers;
    private HttpClient _http = new();
    private EngineTestHost? _host;
    private string _package = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "fernwork-hotupdate-bench");
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        var cdn = Path.Combine(_root, "server", "rq5_test", "android");
        Directory.CreateDirectory(cdn);
        var list = new JsonFileInfo();
        var rng = new Random(7);
        for (var i = 0; i < Files; i++)
        {
            var bytes = new byte[FileSize];
            rng.NextBytes(bytes);
            var name = $"assetbundles/b{i:D3}";
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(cdn, name))!);
            File.WriteAllBytes(Path.Combine(cdn, name), bytes);
            list.bundleList.Add(new JsonBundleInfo { name = name, size = FileSize, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)) });
        }
        File.WriteAllText(Path.Combine(cdn, "files_2.json"), JsonRecordIO.ToJson(list));
        File.WriteAllText(Path.Combine(cdn, "version.json"), """{"limitver":1,"enginever":1,"resver":2,"updatever":0,"cheatrate":100}""");
        _package = BuildDemoPackage(Path.Combine(_root, "demo"));
        _servers = LocalServers.StartAsync(new LocalServersOptions
        {
            ReleaseRoot = Path.Combine(_root, "server"),
            MediaRoot = Path.Combine(_root, "media"),
        }).GetAwaiter().GetResult();
    }

    [IterationSetup(Target = nameof(PacedDownload))]
    public void PacedClientAtItsFirstDownload()
    {
        FreshClient();
        _host!.Host.PaceToRealTime = true;
        // The download step is the one whose progress text is empty or the size-and-speed line.
        var started = false;
        void OnProgress(string text, float fraction)
        {
            if (text.Length == 0 || text.StartsWith("补丁包大小", StringComparison.Ordinal)) started = true;
        }
        GameManager.ProgressShown += OnProgress;
        StartupScene.Create(DeploymentSettings.Current);
        var gm = GameManager.Instance!;
        for (var frames = 0; !started && !gm.m_InitFail; frames++)
        {
            if (frames > 5_000) throw new InvalidOperationException("the benchmark boot never started its download");
            _host.Step();
        }
        GameManager.ProgressShown -= OnProgress;
        if (gm.m_InitFail) throw new InvalidOperationException("the benchmark boot failed before its download");
    }

    [IterationCleanup(Target = nameof(PacedDownload))]
    public void DropPacedClient() => _host?.Dispose();

    [Benchmark(Description = "Paced client (60 fps): download step of 200 x 64 KiB, verified and moved into place")]
    public bool PacedDownload()
    {
        var gm = GameManager.Instance!;
        var list = GameConst.DataPath + "/files.json";
        while (!File.Exists(list) && !gm.m_InitFail) _host!.Step();
        if (gm.m_InitFail) throw new InvalidOperationException("the benchmark download failed");
        return true;
    }

    [Benchmark(Description = "Fair loop: same 200 files, each MD5-checked and written through a temp file")]
    public long FairLoop()
    {
        long total = 0;
        var baseUrl = _servers!.ResourceUpdateUrl + "rq5_test/android/";
        var target = Path.Combine(_root, "fair");
        Directory.CreateDirectory(target);
        var buffer = new byte[81920];
        for (var i = 0; i < Files; i++)
        {
            using var body = _http.GetStreamAsync($"{baseUrl}assetbundles/b{i:D3}").GetAwaiter().GetResult();
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var temp = Path.Combine(target, $"b{i:D3}.tmp");
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                int n;
                while ((n = body.Read(buffer)) > 0)
                {
                    md5.AppendData(buffer, 0, n);
                    file.Write(buffer, 0, n);
                    total += n;
                }
            }
            _ = md5.GetHashAndReset();
            File.Move(temp, Path.Combine(target, $"b{i:D3}"), overwrite: true);
        }
        return total;
    }

    [Benchmark(Description = "Fair parallel loop: same 200 files, 8 in flight, each MD5-checked and written through a temp file")]
    public long FairParallelLoop()
    {
        long total = 0;
        var baseUrl = _servers!.ResourceUpdateUrl + "rq5_test/android/";
        var target = Path.Combine(_root, "fair-parallel");
        Directory.CreateDirectory(target);
        var next = -1;
        var workers = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[81920];
            int i;
            while ((i = Interlocked.Increment(ref next)) < Files)
            {
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                var temp = Path.Combine(target, $"b{i:D3}.tmp");
                await using (var body = await _http.GetStreamAsync($"{baseUrl}assetbundles/b{i:D3}"))
                await using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    int n;
                    while ((n = await body.ReadAsync(buffer)) > 0)
                    {
                        md5.AppendData(buffer, 0, n);
                        file.Write(buffer, 0, n);
                        Interlocked.Add(ref total, n);
                    }
                }
                md5.GetHashAndReset();
                File.Move(temp, Path.Combine(target, $"b{i:D3}"), overwrite: true);
            }
        })).ToArray();
        Task.WaitAll(workers);
        return total;
    }

    [IterationSetup(Target = nameof(HotUpdate))]
    public void FreshClient()
    {
        _host = new EngineTestHost();
        Log.FilterLogType = LogType.Error;
        var package = Application.streamingAssetsPath;
        DataFolders.CopyTree(_package, package);
        File.WriteAllText(package + "/data/version.json", """{"enginever":1,"resver":1}""");
        File.WriteAllText(package + "/data/files.json", """{"bundleList":[]}""");
        // The trees here are not signed: the package says so, as one built with --unsigned does (files are still hashed and checked).
        File.WriteAllText(Path.Combine(package, "release.pub"), "unsigned\n");
        File.WriteAllText(Path.Combine(Application.dataPath, DeploymentSettings.FileName), $$"""{"gameConfigUrl1":"{{_servers!.GameConfigUrl(1)}}"}""");
        DeploymentSettings.Reload();
        GameConst.ResetForTests();
        Directory.CreateDirectory(GameConst.UserPath);
        File.WriteAllText(GameConst.UserPath + "/UPDATE.txt", "1");
    }

    /// <summary>The demo content built by the pipeline: the client needs its update screen and bundles to boot.</summary>
    private static string BuildDemoPackage(string output)
    {
        string? root = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null && root is null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Fernwork.sln"))) root = dir.FullName;
        var result = Fernwork.Content.ContentBuilder.Build(Path.Combine(root ?? throw new DirectoryNotFoundException("repository root"), "content", "demo"), output);
        if (!result.Success) throw new InvalidOperationException(string.Join("; ", result.Errors));
        return Path.Combine(result.AppFolder, "Fernwork_Data", "package");
    }

    [IterationCleanup(Target = nameof(HotUpdate))]
    public void DropClient() => _host?.Dispose();

    [Benchmark(Description = "Hot update: headless boot downloading 200 x 64 KiB")]
    public bool HotUpdate()
    {
        StartupScene.Create(DeploymentSettings.Current);
        var gm = GameManager.Instance!;
        while (!gm.m_Init && !gm.m_InitFail) _host!.Step();
        if (gm.m_InitFail) throw new InvalidOperationException("the benchmark boot failed");
        return gm.m_Init;
    }

    [Benchmark(Baseline = true, Description = "Plain HttpClient loop, same 200 files")]
    public long PlainLoop()
    {
        long total = 0;
        var baseUrl = _servers!.ResourceUpdateUrl + "rq5_test/android/";
        for (var i = 0; i < Files; i++) total += _http.GetByteArrayAsync($"{baseUrl}assetbundles/b{i:D3}").GetAwaiter().GetResult().Length;
        return total;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _http.Dispose();
        Directory.Delete(_root, true);
    }
}
