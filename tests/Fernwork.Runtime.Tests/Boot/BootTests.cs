using System.Text.Json.Nodes;

namespace Fernwork.Runtime.Tests.Boot;

public sealed class BootTests
{
    private static readonly Dictionary<string, string> V2 = new()
    {
        ["assetbundles/base"] = "base-v2-longer",
        ["assetbundles/maps/map1"] = "map-one",
        ["lua/same-size"] = "aaaa",
    };

    [Fact]
    public async Task Fresh_install_downloads_changed_files_and_commits_after_all_arrived()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));

        Assert.Equal("base-v2-longer", File.ReadAllText(f.DataFile("assetbundles/base")));
        Assert.Equal("map-one", File.ReadAllText(f.DataFile("assetbundles/maps/map1")));
        var version = JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!.AsObject();
        Assert.Equal(2, (int)version["resver"]!);
        Assert.Equal(7, (int)version["notice"]!);
        Assert.Equal(BootFixture.FileList(V2), File.ReadAllText(f.DataFile("files.json")));
        Assert.Equal("print('online')", System.Text.Encoding.UTF8.GetString(f.Game.m_OnlineUpdate!));
        Assert.Null(f.Game.GetConfig("n")); // a number, not a string value
        Assert.Equal("test", f.Game.GetConfig("channel"));
        Assert.Equal("GetConfig: a key expected, got nil", Assert.Throws<KeyNotFoundException>(() => f.Game.GetConfig(null!)).Message);

        // "初始化中" comes before the screen exists, so the first boot never shows it.
        Assert.Equal(new[] { "正在重建本地目录", "正在写入版本信息", "正在获取游戏配置", "正在获取远程版本信息", "正在获取更新脚本", "正在初始化资源" },
            f.Texts.Where(t => !t.StartsWith("正在预加载资源")).Take(6));
        Assert.Contains(f.Texts, t => t.StartsWith("正在预加载资源"));
        Assert.Equal("完成", f.Texts.Last());
        Assert.Equal((1f, "完成"), (f.Progress[^1].Progress, f.Progress[^1].Text));
        // The emoji configuration was read through a copy that is gone again.
        Assert.Null(GameObject.Find("EmojiData"));
        // At most 8 pool threads of each kind, whatever the core count.
        ThreadPool.GetMaxThreads(out var workers, out var io);
        Assert.Equal((GameManager.MaxPoolThreads, GameManager.MaxPoolThreads), (workers, io));
        Assert.Contains(f.Progress, p => p.Text.StartsWith("补丁包大小") || p.Progress > 0 && p.Progress < 1);

        // A second boot finds the data folder current and downloads nothing.
        f.Restart();
        var hits = f.Server.HitsFor(f.CdnPath("assetbundles/base"));
        Assert.True(f.Boot());
        Assert.Equal(hits, f.Server.HitsFor(f.CdnPath("assetbundles/base")));
        Assert.Equal(0, f.Server.HitsFor(f.CdnPath("files_2.json")) - 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Entries_whose_size_or_hash_changed_are_downloaded_and_unchanged_ones_are_not(bool signed)
    {
        await using var f = new BootFixture();
        if (signed) f.UseSigning();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        f.Restart();
        // A fix that keeps the file's size (md5 in an unsigned list, sha256 in a signed one) must still arrive.
        var v3 = new Dictionary<string, string>(V2) { ["lua/same-size"] = "bbbb", ["assetbundles/maps/map1"] = "map-one-bigger" };
        f.Publish(3, v3);
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));
        Assert.Equal(2, f.Server.HitsFor(f.CdnPath("lua/same-size")));
        Assert.Equal(2, f.Server.HitsFor(f.CdnPath("assetbundles/maps/map1")));
        Assert.Equal(1, f.Server.HitsFor(f.CdnPath("assetbundles/base")));
        Assert.Equal("bbbb", File.ReadAllText(f.DataFile("lua/same-size")));
        Assert.Equal(BootFixture.FileList(v3, sha256: signed), File.ReadAllText(f.DataFile("files.json")));
    }

    [Fact]
    public async Task A_boot_limits_the_thread_pool_as_a_client_does_and_the_test_process_gets_its_own_back()
    {
        ThreadPool.GetMaxThreads(out var workersBefore, out var ioBefore);
        await using (var f = new BootFixture())
        {
            f.Publish(2, V2);
            Assert.True(f.Boot());
            ThreadPool.GetMaxThreads(out var workers, out var io);
            Assert.Equal((GameManager.MaxPoolThreads, GameManager.MaxPoolThreads), (workers, io));
        }
        ThreadPool.GetMaxThreads(out var workersAfter, out var ioAfter);
        Assert.Equal((workersBefore, ioBefore), (workersAfter, ioAfter));
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    public async Task Several_files_download_at_once_up_to_the_setting(int setting, int expectedPeak)
    {
        await using var f = new BootFixture();
        if (setting > 0) f.MaxDownloads(setting);
        var files = Enumerable.Range(0, 20).ToDictionary(i => $"assetbundles/many/f{i:00}", i => $"content-{i}");
        f.Publish(2, files);
        // Each answer waits a little, so requests that are in flight together overlap at the server.
        foreach (var name in files.Keys) f.Server.Delays[f.CdnPath(name)] = TimeSpan.FromMilliseconds(150);
        Assert.True(f.Boot());
        // Never more than the setting; how close a loaded machine gets to it is up to the scheduler.
        Assert.InRange(f.Server.PeakInFlight, (expectedPeak + 1) / 2, expectedPeak);
        foreach (var (name, text) in files) Assert.Equal(text, File.ReadAllText(f.DataFile(name)));
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!["resver"]!);
    }

    [Fact]
    public async Task A_damaged_file_among_many_in_flight_stops_the_update_and_commits_nothing()
    {
        await using var f = new BootFixture();
        var files = Enumerable.Range(0, 20).ToDictionary(i => $"assetbundles/many/f{i:00}", i => $"content-{i}");
        f.Publish(2, files);
        f.WriteServer(f.CdnPath("assetbundles/many/f05"), "content-X");
        foreach (var name in files.Keys) f.Server.Delays[f.CdnPath(name)] = TimeSpan.FromMilliseconds(50);
        Assert.False(f.Boot());
        Assert.Equal("补丁下载失败，请手动清理目录后重试", f.Progress[^1].Text);
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!["resver"]!);
        Assert.False(File.Exists(f.DataFile("files.json")));
        Assert.False(File.Exists(f.DataFile("assetbundles/many/f05")));
    }

    [Theory]
    [InlineData("corrupt", "md5 check failed")]
    [InlineData("truncate", "size check failed")]
    [InlineData("missing", "no bytes received")]
    public async Task A_damaged_file_fails_the_update_and_commits_nothing(string damage, string logged)
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        var path = f.CdnPath("assetbundles/maps/map1");
        switch (damage)
        {
            case "corrupt": f.WriteServer(path, "map-ONE"); break;
            case "truncate": f.WriteServer(path, "map"); break;
            default: File.Delete(Path.Combine(f.ServerRoot, path)); break;
        }
        Assert.False(f.Boot());
        Assert.Equal("补丁下载失败，请手动清理目录后重试", f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("Get pkg failed:> error=") && l.Text.Contains(logged));
        Assert.False(File.Exists(f.DataFile("assetbundles/maps/map1")));
        Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!["resver"]!);
        Assert.False(File.Exists(f.DataFile("files.json")));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("C:/x")]
    [InlineData("a/../../b")]
    public async Task An_unsafe_file_name_is_refused_before_any_request(string name)
    {
        await using var f = new BootFixture();
        f.Publish(2, new() { ["ok"] = "fine", [name] = "evil" });
        Assert.False(f.Boot());
        Assert.Equal("补丁下载失败，请手动清理目录后重试", f.Progress[^1].Text);
        Assert.Equal(0, f.Server.HitsFor(f.CdnPath("ok")));
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith("Get pkg failed:> error=refused file name"));
    }

    [Fact]
    public async Task Config_server_answering_on_the_third_attempt_retries_one_second_apart()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        f.Server.Failures["config/a.json"] = (503, 2);
        var before = Time.time;
        Assert.True(f.Boot());
        var texts = f.Progress.Select(p => p.Text).ToList();
        Assert.Equal(2, texts.Count(t => t == "获取游戏配置失败，正在重试"));
        Assert.Equal(3, f.Server.HitsFor("config/a.json"));
        Assert.True(Time.time - before >= 2f);
    }

    [Fact]
    public async Task Config_server_down_fails_after_three_attempts()
    {
        await using var f = new BootFixture();
        f.Server.Failures["config/a.json"] = (500, 10);
        Assert.False(f.Boot());
        Assert.Equal(3, f.Server.HitsFor("config/a.json"));
        Assert.Equal("获取游戏配置失败", f.Progress[^1].Text);
    }

    [Theory]
    [InlineData("""{"other":1}""")]
    [InlineData("""{"resourceUpdateUrl":"file:///etc/"}""")]
    [InlineData("""{"resourceUpdateUrl":"cdn/"}""")]
    public async Task A_configuration_without_a_usable_update_address_says_so(string config)
    {
        await using var f = new BootFixture();
        f.WriteServer("config/a.json", config);
        Assert.False(f.Boot());
        Assert.Equal("游戏配置缺少更新地址，请检查配置服务器", f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.Contains("resourceUpdateUrl") && l.Type == LogType.Error);
    }

    [Fact]
    public async Task A_damaged_packaged_version_record_is_named_and_stops_the_boot()
    {
        await using var f = new BootFixture();
        f.PackageVersion("{oops");
        Assert.False(f.Boot());
        Assert.True(f.Game.m_InitFail);
        Assert.Contains(f.Host.Engine.Logs, l => l.Type == LogType.Error && l.Text.StartsWith("ReadPackageVersion Error: ") && l.Text.Contains("data/version.json cannot be read"));
    }

    [Fact]
    public async Task A_build_below_limitver_shows_the_forced_update_dialog()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2, """{"limitver":5,"resver":2,"update_list":[{"content":"请更新","url":"http://dl/","channel":"x","env":1},{"content":"桌面","url":"http://desk/","channel":"","env":1}]}""");
        Assert.False(f.Boot());
        Assert.Equal("版本过低，请重新下载新版本", f.Progress[^1].Text);
        Assert.True(UpdateView.Instance!.DialogShown);
        Assert.Equal(("桌面", "http://desk/"), (UpdateView.Instance.DialogText, UpdateView.Instance.m_UpdateUrl));
    }

    [Fact]
    public async Task An_update_list_of_total_size_zero_is_a_forced_update_not_a_silent_success()
    {
        await using var f = new BootFixture();
        f.Publish(2, new() { ["empty"] = "" });
        Assert.False(f.Boot());
        Assert.Contains(f.Host.Engine.Logs, l => l.Text == "cant find update list: 1");
        Assert.Equal("版本过低，请重新下载新版本", UpdateView.Instance!.DialogText);
        Assert.Equal("", UpdateView.Instance.m_UpdateUrl);
    }

    [Fact]
    public async Task A_package_newer_than_the_data_folder_wipes_it_first()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        File.WriteAllText(f.DataFile("stale.txt"), "x");
        f.Restart();
        f.PackageVersion("""{"enginever":1,"resver":5}""");
        f.Publish(5, V2);
        Assert.True(f.Boot());
        Assert.False(File.Exists(f.DataFile("stale.txt")));
        Assert.Contains(f.Host.Engine.Logs, l => l.Text == "Extract Done");
        Assert.Equal(5, (int)JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!["resver"]!);
    }

    [Fact]
    public async Task No_update_path_makes_no_request_and_uses_the_packaged_record()
    {
        await using var f = new BootFixture(updatePath: false);
        f.Publish(2, V2);
        Assert.True(f.Boot());
        Assert.Empty(f.Server.Hits);
        Assert.Equal(1, f.Game.m_DataVersion!.resver);
        Assert.Equal(f.Game.m_PackageVersionStr, f.Game.m_RemoteVersionStr);

        string? got = null;
        f.Game.RecheckVersion((text, data) => got = text + "|" + data, "u");
        Assert.Equal(f.Game.m_PackageVersionStr + "|u", got);
    }

    [Fact]
    public async Task Recheck_merges_the_server_record_and_a_second_call_stops_the_first()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        f.WriteServer(f.CdnPath("version.json"), """{"resver":9,"enginever":3,"extra":"x"}""");
        var calls = new List<string>();
        f.Game.RecheckVersion((t, d) => calls.Add((string)d!), "first");
        f.Game.RecheckVersion((t, d) => calls.Add((string)d!), "second");
        var until = DateTime.UtcNow.AddSeconds(20);
        while (calls.Count == 0 && DateTime.UtcNow < until)
        {
            f.Host.Engine.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(new[] { "second" }, calls);
        var merged = JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!.AsObject();
        Assert.Equal((2, 1, "x"), ((int)merged["resver"]!, (int)merged["enginever"]!, (string)merged["extra"]!));
    }

    [Fact]
    public async Task Recheck_without_a_data_record_logs_and_leaves_version_json_alone()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        var before = File.ReadAllText(f.DataFile("version.json"));
        f.Game.m_DataVersion = null;
        string? got = null;
        f.Game.RecheckVersion((t, d) => got = t, null);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (got is null && DateTime.UtcNow < until)
        {
            f.Host.Engine.Step();
            Thread.Sleep(1);
        }
        Assert.NotNull(got);
        Assert.Equal(before, File.ReadAllText(f.DataFile("version.json")));
        Assert.Contains(f.Host.Engine.Logs, l => l.Type == LogType.Error && l.Text.StartsWith("_RecheckVersion Error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_stopped_recheck_releases_its_script_function_and_user_value()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        var lua = Fernwork.Runtime.Lua.LuaManager.Instance!.luaState!;
        var fn = lua.DoString<Fernwork.Lua.LuaFunction>("return function() end", "test");
        var user = lua.DoString<Fernwork.Lua.LuaTable>("return {}", "test");
        f.Game.RecheckVersion(Fernwork.Runtime.Lua.LuaCallbacks.Once<string?>(fn, "test")!, user);
        f.Game.RecheckVersion((_, _) => { }, null);
        Assert.False(fn.IsAlive);
        Assert.False(user.IsAlive);
    }

    [Fact]
    public async Task A_listed_file_named_like_a_temp_file_survives_the_next_update()
    {
        await using var f = new BootFixture();
        var v2 = new Dictionary<string, string>(V2) { ["cache/.index.tmp"] = "index", [".x.tmp"] = "x" };
        f.Publish(2, v2);
        Assert.True(f.Boot());
        f.Restart();
        f.Publish(3, new Dictionary<string, string>(v2) { ["assetbundles/maps/map1"] = "map-one-bigger" });
        Assert.True(f.Boot());
        Assert.Equal("index", File.ReadAllText(f.DataFile("cache/.index.tmp")));
        Assert.Equal("x", File.ReadAllText(f.DataFile(".x.tmp")));
    }

    [Fact]
    public async Task A_download_that_cannot_be_written_shows_the_write_failure()
    {
        await using var f = new BootFixture();
        f.Publish(2, new Dictionary<string, string>(V2) { ["blocked/file.bin"] = "content" });
        // The client's own folder holds a file where the download needs a folder.
        Directory.CreateDirectory(GameConst.DataPath);
        File.WriteAllText(f.DataFile("blocked"), "in the way");
        var fixedUp = false;
        GameManager.ProgressShown += OnProgress;
        try
        {
            Assert.False(f.Boot());
        }
        finally
        {
            GameManager.ProgressShown -= OnProgress;
        }
        Assert.True(fixedUp);
        Assert.Equal("下载补丁，请检查网络后重试", f.Texts.Last());
        Assert.Contains(f.Host.Engine.Logs, l => l.Type == LogType.Error && l.Text.StartsWith("download failed", StringComparison.Ordinal));

        // The folder rebuild of the boot empties the data folder first: put the obstacle back after it.
        void OnProgress(string text, float _)
        {
            if (text != "正在获取远程版本信息" || fixedUp) return;
            Directory.CreateDirectory(GameConst.DataPath);
            File.WriteAllText(f.DataFile("blocked"), "in the way");
            fixedUp = true;
        }
    }

    [Fact]
    public async Task An_entry_without_md5_is_checked_by_size_and_logged_as_unverified()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        var list = JsonNode.Parse(BootFixture.FileList(V2))!;
        list["bundleList"]![0]!["md5"] = "";
        f.WriteServer(f.CdnPath("files_2.json"), list.ToJsonString());
        Assert.True(f.Boot(), string.Join(" | ", f.Texts));
        Assert.Equal("base-v2-longer", File.ReadAllText(f.DataFile("assetbundles/base")));
        Assert.Contains(f.Host.Engine.Logs, l => l.Type == LogType.Warning && l.Text.Contains("assetbundles/base: the file list gives no md5", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Repair_and_clear_all()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        Assert.True(f.Boot());
        f.Game.ClearAll();
        Assert.True(Directory.Exists(GameConst.DataPath));
        Assert.Empty(Directory.EnumerateFileSystemEntries(GameConst.DataPath));
        f.Game.RepairClient();
        Assert.False(Directory.Exists(GameConst.DataPath));
    }

    [Theory]
    [InlineData("config", "获取游戏配置失败", "GetGameConfig  failed:> error=")]
    [InlineData("config-twice", "获取游戏配置失败", "GetGameConfig  failed:> error=the game configuration names a key twice")]
    [InlineData("version", "获取远程版本信息失败", "GetRemoteVersion  failed \nerror=")]
    [InlineData("version-twice", "获取远程版本信息失败", "GetRemoteVersion  failed \nerror=the server version record names a key twice")]
    [InlineData("version-null", "获取远程版本信息失败", "GetRemoteVersion  failed \nerror=the server version record is not a JSON object")]
    [InlineData("filelist", "获取远程更新信息失败，请检查网络环境", "Get remote filelist failed:> error=")]
    public async Task Unreadable_server_documents_fail_with_their_text(string broken, string shown, string logged)
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        switch (broken)
        {
            case "config": f.WriteServer("config/a.json", "{ not json"); break;
            case "config-twice": f.WriteServer("config/a.json", """{"resourceUpdateUrl":"x/","resourceUpdateUrl":"y/"}"""); break;
            case "version": f.WriteServer(f.CdnPath("version.json"), "<html>oops</html>"); break;
            case "version-twice": f.WriteServer(f.CdnPath("version.json"), """{"limitver":1,"enginever":1,"resver":2,"resver":2}"""); break;
            case "version-null": f.WriteServer(f.CdnPath("version.json"), "null"); break;
            default: File.Delete(Path.Combine(f.ServerRoot, f.CdnPath("files_2.json"))); break;
        }
        Assert.False(f.Boot());
        Assert.Equal(shown, f.Progress[^1].Text);
        Assert.Contains(f.Host.Engine.Logs, l => l.Text.StartsWith(logged));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_rebuilt_is_retried_then_reported()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        // A file where the data folder should be: it can be neither deleted as a folder nor created.
        Directory.CreateDirectory(Path.GetDirectoryName(GameConst.DataPath)!);
        File.WriteAllText(GameConst.DataPath, "in the way");
        Assert.False(f.Boot());
        Assert.Equal("重建本地目录失败，请手动清理目录后重试", f.Progress[^1].Text);
        Assert.Contains(f.Progress, p => p.Text == "重建本地目录失败，正在重试3");
        Assert.Contains(f.Progress, p => p.Text == "重建本地目录失败，正在重试20");
        Assert.DoesNotContain(f.Progress, p => p.Text == "重建本地目录失败，正在重试21");
    }

    [Fact]
    public async Task Repair_confirmed_during_a_download_abandons_it_and_rebuilds()
    {
        await using var f = new BootFixture();
        f.Publish(2, V2);
        f.Server.Delays[f.CdnPath("assetbundles/maps/map1")] = TimeSpan.FromSeconds(3);
        GameManager.ProgressShown += Record;
        try
        {
            StartupScene.Create(DeploymentSettings.Current);
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!f.Host.Engine.Logs.Any(l => l.Text.EndsWith("assetbundles/maps/map1")) && DateTime.UtcNow < until)
            {
                f.Host.Engine.Step();
                Thread.Sleep(1);
            }
            texts.Clear();
            UpdateView.Instance!.ClearClient();
            f.Server.Delays.Clear();
            Assert.True(f.RunUntilBootEnds());
        }
        finally
        {
            GameManager.ProgressShown -= Record;
        }
        Assert.Equal("正在重建本地目录", texts.First(t => t != "初始化中"));
        Assert.Equal("map-one", File.ReadAllText(f.DataFile("assetbundles/maps/map1")));
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(f.DataFile("version.json")))!["resver"]!);
    }

    private readonly List<string> texts = new();

    private void Record(string text, float progress) => texts.Add(text);
}
