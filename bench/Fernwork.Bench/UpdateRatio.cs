using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;
using Fernwork.Runtime.Boot;

namespace Fernwork.Bench;

/// <summary>
/// The client's update against curl, from the same `fernwork serve` (a process of its own):
/// `update-ratio prepare DIR` writes two release trees (200 × 64 KiB and 2,000 × 4 KiB);
/// `update-ratio run ROUNDS PACKAGE DIR CONFIG_URL...` times, round by round and interleaved, a
/// headless client's download step (first request to the committed file list, every file hashed
/// and checked; unpaced as `fernwork run --headless` steps, and at a paced 60 fps), `curl --parallel --parallel-max 8` fetching the same files, and two fair loops
/// (HttpClient, every file hashed and written through a temp file: 8 in flight, and one at a time).
/// bench/scripts/update-ratio.sh runs the whole thing.
/// </summary>
internal static class UpdateRatio
{
    // Per unpaced client run: the part of its time spent committing (staged files moved into place, records written).
    private static readonly List<double> s_CommitShare = new();

    private static readonly (string Name, int Count, int Size)[] s_Sets = [("large", 200, 64 * 1024), ("small", 2000, 4 * 1024)];

    public static bool TryRun(string[] args)
    {
        if (args.Length < 2 || args[0] != "update-ratio") return false;
        if (args[1] == "prepare") Prepare(args[2]);
        else Run(int.Parse(args[2]), args[3], args[4], args[5..]);
        return true;
    }

    private static void Prepare(string dir)
    {
        foreach (var (name, count, size) in s_Sets)
        {
            var cdn = Path.Combine(dir, name, "rq5_test", "android");
            Directory.CreateDirectory(Path.Combine(cdn, "assetbundles"));
            var list = new JsonFileInfo();
            var rng = new Random(7);
            for (var i = 0; i < count; i++)
            {
                var bytes = new byte[size];
                rng.NextBytes(bytes);
                var file = $"assetbundles/b{i:D4}";
                File.WriteAllBytes(Path.Combine(cdn, file), bytes);
                list.bundleList.Add(new JsonBundleInfo { name = file, size = size, md5 = Convert.ToHexStringLower(MD5.HashData(bytes)), sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
            }
            File.WriteAllText(Path.Combine(cdn, "files_2.json"), JsonRecordIO.ToJson(list));
            File.WriteAllText(Path.Combine(cdn, "version.json"), """{"limitver":1,"enginever":1,"resver":2,"updatever":0,"cheatrate":100}""");
            File.WriteAllText(Path.Combine(cdn, "onlineupdate.txt"), "-- nothing");
        }
    }

    private static void Run(int rounds, string package, string dir, string[] configUrls)
    {
        using var http = new HttpClient();
        for (var s = 0; s < s_Sets.Length; s++)
        {
            var (name, count, size) = s_Sets[s];
            var config = configUrls[s];
            var update = JsonNode.Parse(http.GetStringAsync(config).GetAwaiter().GetResult())!["resourceUpdateUrl"]!.GetValue<string>();
            var urls = Enumerable.Range(0, count).Select(i => $"{update}rq5_test/android/assetbundles/b{i:D4}").ToArray();
            var scratch = Path.Combine(dir, "scratch-" + name);
            var cases = new (string Name, Func<double> Run)[]
            {
                ("client update, every file checked", () => ClientUpdate(package, config, paced: false)),
                ("the same at a paced 60 fps", () => ClientUpdate(package, config, paced: true)),
                ("curl --parallel --parallel-max 8", () => Curl(urls, scratch)),
                ("fair loop, 8 in flight, hashed", () => FairLoop(urls, scratch, 8)),
                ("fair loop, one at a time, hashed", () => FairLoop(urls, scratch, 1)),
            };
            // One warm-up round: connections, the JIT (when not native), the server's file cache.
            foreach (var c in cases) c.Run();
            var times = cases.Select(_ => new double[rounds]).ToArray();
            s_CommitShare.Clear();
            for (var r = 0; r < rounds; r++)
                for (var i = 0; i < cases.Length; i++) times[i][r] = cases[i].Run();

            Console.WriteLine($"{count} x {size / 1024} KiB from fernwork serve, {rounds} interleaved rounds (median [fastest-slowest]):");
            for (var i = 0; i < cases.Length; i++)
                Console.WriteLine($"  {cases[i].Name,-36} {Median(times[i]),8:F1} ms  [{times[i].Min():F1}-{times[i].Max():F1}]");
            var ratios = times[0].Zip(times[2], (a, b) => a / b).ToArray();
            Console.WriteLine($"  ratio client / curl: {Median(ratios):F2} [{ratios.Min():F2}-{ratios.Max():F2}] (goal <= 1.00)");
            var paced = times[1].Zip(times[2], (a, b) => a / b).ToArray();
            Console.WriteLine($"  ratio client at 60 fps / curl: {Median(paced):F2} [{paced.Min():F2}-{paced.Max():F2}]");
            if (s_CommitShare.Count > 0) Console.WriteLine($"  of the client's time, the commit (staged files moved into place): {Median([.. s_CommitShare]):P0}");
            var fair = times[0].Zip(times[3], (a, b) => a / b).ToArray();
            Console.WriteLine($"  ratio client / fair parallel loop: {Median(fair):F2} [{fair.Min():F2}-{fair.Max():F2}]");
        }
    }

    /// <summary>A fresh headless client at content version 1 boots against the server; the time of its download step.</summary>
    private static double ClientUpdate(string package, string configUrl, bool paced)
    {
        using var host = new EngineTestHost();
        // A headless run steps frames as fast as they come; a player's client runs at 60 fps.
        host.Host.PaceToRealTime = paced;
        Log.FilterLogType = LogType.Error;
        var packaged = Application.streamingAssetsPath;
        DataFolders.CopyTree(package, packaged);
        File.WriteAllText(packaged + "/data/version.json", """{"enginever":1,"resver":1}""");
        File.WriteAllText(packaged + "/data/files.json", """{"bundleList":[]}""");
        // The trees here are not signed: the package says so, as one built with --unsigned does (files are still hashed and checked).
        File.WriteAllText(Path.Combine(packaged, "release.pub"), "unsigned\n");
        File.WriteAllText(Path.Combine(Application.dataPath, DeploymentSettings.FileName), $$"""{"gameConfigUrl1":"{{configUrl}}"}""");
        DeploymentSettings.Reload();
        GameConst.ResetForTests();
        Directory.CreateDirectory(GameConst.UserPath);
        File.WriteAllText(GameConst.UserPath + "/UPDATE.txt", "1");
        long started = 0, downloaded = 0;
        // The download step shows an empty text, then the size-and-speed line.
        void OnProgress(string text, float fraction)
        {
            if (started == 0 && (text.Length == 0 || text.StartsWith("补丁包大小", StringComparison.Ordinal))) started = Stopwatch.GetTimestamp();
            // The bar is full once every file is verified and staged; the commit moves them into place after.
            if (started != 0 && downloaded == 0 && fraction >= 1f) downloaded = Stopwatch.GetTimestamp();
        }
        GameManager.ProgressShown += OnProgress;
        try
        {
            StartupScene.Create(DeploymentSettings.Current);
            var gm = GameManager.Instance!;
            var list = GameConst.DataPath + "/files.json";
            while (!File.Exists(list))
            {
                if (gm.m_InitFail) throw new InvalidOperationException("the benchmark update failed: " + string.Join(" | ", host.Logs.Select(l => l.Text)));
                host.Step();
            }
            var total = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            if (!paced && downloaded != 0) s_CommitShare.Add(Stopwatch.GetElapsedTime(downloaded).TotalMilliseconds / total);
            return total;
        }
        finally
        {
            GameManager.ProgressShown -= OnProgress;
        }
    }

    private static double Curl(string[] urls, string scratch)
    {
        Fresh(scratch);
        var config = Path.Combine(scratch, "..", Path.GetFileName(scratch) + ".curl");
        File.WriteAllLines(config, urls.SelectMany((u, i) => new[] { $"url = \"{u}\"", $"output = \"{Path.Combine(scratch, "f" + i)}\"" }));
        var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-s", "-S", "--fail", "--parallel", "--parallel-max", "8", "-K", config }) info.ArgumentList.Add(a);
        var clock = Stopwatch.GetTimestamp();
        using var curl = Process.Start(info)!;
        var error = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        var ms = Stopwatch.GetElapsedTime(clock).TotalMilliseconds;
        if (curl.ExitCode != 0) throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {error}");
        return ms;
    }

    /// <summary>HttpClient fetching every file, hashing it (MD5 and SHA-256) and writing it through a temp file, with this many in flight.</summary>
    private static double FairLoop(string[] urls, string scratch, int inFlight)
    {
        Fresh(scratch);
        using var http = new HttpClient();
        var next = -1;
        var clock = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, inFlight).Select(_ => Task.Run(async () =>
        {
            var buffer = new byte[65536];
            int i;
            while ((i = Interlocked.Increment(ref next)) < urls.Length)
            {
                using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
                using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                var temp = Path.Combine(scratch, $"f{i}.part");
                await using (var body = await http.GetStreamAsync(urls[i]))
                await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16))
                {
                    int n;
                    while ((n = await body.ReadAsync(buffer)) > 0)
                    {
                        md5.AppendData(buffer, 0, n);
                        sha.AppendData(buffer, 0, n);
                        file.Write(buffer, 0, n);
                    }
                }
                md5.GetHashAndReset();
                sha.GetHashAndReset();
                File.Move(temp, Path.Combine(scratch, $"f{i}"));
            }
        })).ToArray();
        Task.WaitAll(workers);
        return Stopwatch.GetElapsedTime(clock).TotalMilliseconds;
    }

    private static void Fresh(string dir)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
