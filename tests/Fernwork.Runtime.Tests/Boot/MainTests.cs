using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Tests.Boot;

public sealed class MainTests
{
    private static Main Start(RuntimeTestHost host, bool force = false, bool testEditor = false, int defaultEnv = 0) =>
        Main.CreateEntry(new DeploymentSettings { ForceUpdate = force, TestEditor = testEditor, DefaultEnv = defaultEnv });

    [Theory]
    [InlineData("2\n", 0, false, 2)]
    [InlineData("  7 ", 0, false, 7)]
    [InlineData("+3", 0, false, 3)]
    [InlineData("0", 0, false, 1)]
    [InlineData("-1", 0, true, 3)]
    [InlineData("abc", 2, false, 2)]
    [InlineData("", 0, true, 3)]
    [InlineData(null, 0, false, 1)]
    [InlineData(null, 5, true, 5)]
    public void Environment_comes_from_ENV_txt_then_default_then_platform(string? envText, int defaultEnv, bool mobile, int expected)
    {
        using var host = new RuntimeTestHost(mobile);
        if (envText is not null) host.WriteUserFile("ENV.txt", envText);
        Start(host, defaultEnv: defaultEnv);
        Assert.Equal(expected, GameConst.NET_ENV);
    }

    [Theory]
    // force, UPDATE.txt, mobile, testEditor -> UpdateMode, AssetbundleMode
    [InlineData(false, null, false, false, false, true)]
    [InlineData(true, null, false, false, true, true)]
    [InlineData(false, "1", false, false, true, true)]
    [InlineData(false, "0", false, false, false, true)]
    [InlineData(false, "x", false, false, false, true)]
    [InlineData(false, null, true, false, true, true)]
    [InlineData(true, "1", true, true, false, true)]
    public void Update_mode_rules(bool force, string? updateText, bool mobile, bool testEditor, bool update, bool bundles)
    {
        using var host = new RuntimeTestHost(mobile);
        if (updateText is not null) host.WriteUserFile("UPDATE.txt", updateText);
        Start(host, force, testEditor);
        Assert.Equal(update, GameConst.UpdateMode);
        Assert.Equal(bundles, GameConst.AssetbundleMode);
        if (testEditor) Assert.True(GameConst.LuaBundleMode);
    }

    [Fact]
    public void Start_logs_game_start_lifts_the_frame_cap_and_attaches_the_boot_driver()
    {
        using var host = new RuntimeTestHost();
        var main = Start(host);
        Assert.Same(main, Main.Instance);
        Assert.Equal(0, Application.vSyncCount);
        Assert.Equal(-1, Application.targetFrameRate);
        Assert.Contains(host.Engine.Logs, l => l.Text == "Game Start" && l.Type == LogType.Log);
        Assert.NotNull(main.GetComponent<GameManager>());
        Assert.NotNull(main.GetComponent<LogManager>());
        Assert.Same(main.GetComponent<GameManager>(), GameManager.Instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Folders_follow_the_platform_rule_with_forward_slashes(bool mobile)
    {
        using var host = new RuntimeTestHost(mobile);
        var root = Application.AppRoot;
        // The desktop folders beside the application data folder come normalised (no "..").
        var expected = root + "/persistentdata/data";
        Assert.Equal(expected, GameConst.DataPath);
        Assert.DoesNotContain('\\', GameConst.DataPath);
        Assert.EndsWith("/user", GameConst.UserPath);
        Assert.EndsWith("/log", GameConst.LogPath);
        Assert.Equal(root + "/Fernwork_Data/package/data", GameConst.ResPath);
        Assert.Equal(mobile ? "/storage/emulated/0/tova/" : root + "/persistentdata/device/", GameConst.DevicePath);
        Assert.DoesNotContain("..", GameConst.DataPath + GameConst.UserPath + GameConst.LogPath + GameConst.DevicePath);
        Assert.Equal(Path.GetFullPath(root + "/persistentdata/data"), Path.GetFullPath(GameConst.DataPath));
    }

    [Fact]
    public void Config_url_per_environment_from_settings_and_the_environment_variable()
    {
        using var host = new RuntimeTestHost();
        File.WriteAllText(Path.Combine(host.DataFolder, DeploymentSettings.FileName),
            """{"gameConfigUrl1":"http://a/1","gameConfigUrl2":"http://a/2","gameConfigUrl3":"http://a/3","packageSignKey":"k"}""");
        DeploymentSettings.Reload();
        var urls = new[] { 1, 2, 3, 7 }.Select(env => { GameConst.NET_ENV = env; return GameConst.GameConfigUrl; });
        Assert.Equal(new[] { "http://a/1", "http://a/2", "http://a/3", "http://a/3" }, urls);
        Assert.Equal("k", DeploymentSettings.Current.PackageSignKey);

        Environment.SetEnvironmentVariable(DeploymentSettings.ConfigUrlVariable, "http://override/x.json");
        GameConst.NET_ENV = 2;
        Assert.Equal("http://override/x.json", GameConst.GameConfigUrl);
    }

    [Theory]
    [InlineData("{ broken")]
    [InlineData("""{"packageSignKey":"a","packageSignKey":"b"}""")]
    public void Malformed_settings_are_reported_once_and_defaults_used(string text)
    {
        using var host = new RuntimeTestHost();
        var path = Path.Combine(host.DataFolder, DeploymentSettings.FileName);
        File.WriteAllText(path, text);
        DeploymentSettings.Reload();
        Assert.Equal(DeploymentSettings.DefaultSignKey, DeploymentSettings.Current.PackageSignKey);
        _ = DeploymentSettings.Current.GameConfigUrl1;
        Assert.Single(host.Engine.Logs, l => l.Type == LogType.Error && l.Text.Contains(path));
    }

    [Fact]
    public void Package_url_needs_a_loaded_configuration_with_the_key()
    {
        using var host = new RuntimeTestHost();
        Assert.Throws<InvalidOperationException>(() => GameConst.PackageUrl);
        Start(host);
        GameManager.Instance!.m_GameConfig = new System.Text.Json.Nodes.JsonObject { ["other"] = 1 };
        var e = Assert.Throws<InvalidOperationException>(() => GameConst.PackageUrl);
        Assert.Contains("resourceUpdateUrl", e.Message);
        GameManager.Instance.m_GameConfig["resourceUpdateUrl"] = "http://cdn/";
        Assert.Equal("http://cdn/", GameConst.PackageUrl);
    }
}
