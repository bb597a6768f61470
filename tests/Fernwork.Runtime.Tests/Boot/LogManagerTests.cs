using System.Text;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Tests.Boot;

public sealed class LogManagerTests : IDisposable
{
    private readonly RuntimeTestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static string Key(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    private static LogManager Create() => new GameObject("svc").AddComponent<LogManager>();

    [Fact]
    public void Distinct_errors_are_recorded_once_and_other_kinds_not_at_all()
    {
        Application.isEditor = true;
        var lm = Create();
        for (var i = 0; i < 100; i++) Log.Error("same");
        Log.Warning("w");
        Log.Info("i");
        Log.Exception(new InvalidOperationException("x"));
        Log.Assert("asserted");
        Log.Error("中文错误");
        lm.Flush();

        var file = LogManager.TodayFile();
        Assert.Matches(@"Error_\d{4}_\d{2}_\d{2}\.txt$", file);
        Assert.Equal($"{{\"{Key("same")}\":1,\"{Key("asserted")}\":1,\"{Key("中文错误")}\":1}}", File.ReadAllText(file));
        Assert.Equal("same\nasserted\n中文错误\n", lm.GetOriTodayLog());
        Assert.Equal(File.ReadAllText(file), lm.GetTodayLog());
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{broken")]
    public void Unusable_day_file_starts_an_empty_record(string content)
    {
        Directory.CreateDirectory(GameConst.LogPath);
        File.WriteAllText(LogManager.TodayFile(), content);
        var lm = Create();
        Assert.Empty(lm.m_JsonObject);
        Log.Error("next");
        lm.Flush();
        Assert.Equal($"{{\"{Key("next")}\":1}}", File.ReadAllText(LogManager.TodayFile()));
    }

    // Files that parse but cannot be the record (duplicate members, not an object) are kept aside as .bad.
    [Theory]
    [InlineData("{\"YQ==\":1,\"YQ==\":1}")]
    [InlineData("[1,2]")]
    [InlineData("{broken")]
    public void A_day_file_that_cannot_be_the_record_is_set_aside_and_errors_keep_recording(string content)
    {
        Directory.CreateDirectory(GameConst.LogPath);
        File.WriteAllText(LogManager.TodayFile(), content);
        var lm = Create();
        Log.Error("first");
        Log.Error("second");
        lm.Flush();
        Assert.Equal($"{{\"{Key("first")}\":1,\"{Key("second")}\":1}}", File.ReadAllText(LogManager.TodayFile()));
        Assert.Equal("first\nsecond\n", lm.GetOriTodayLog());
        Assert.Equal(content, File.ReadAllText(LogManager.TodayFile() + ".bad"));
    }

    [Fact]
    public void Earlier_run_of_the_day_is_kept_and_clear_empties_but_remembers()
    {
        Directory.CreateDirectory(GameConst.LogPath);
        File.WriteAllText(LogManager.TodayFile(), $"{{\"{Key("abc")}\":1}}");
        var lm = Create();
        Log.Error("abc");
        lm.Flush();
        Assert.Equal($"{{\"{Key("abc")}\":1}}", File.ReadAllText(LogManager.TodayFile()));
        Assert.Equal("abc\n", lm.GetOriTodayLog());

        lm.ClearTodayLog();
        Assert.Equal("{}", File.ReadAllText(LogManager.TodayFile()));
        Log.Error("abc");
        lm.Flush();
        Assert.Equal("{}", File.ReadAllText(LogManager.TodayFile()));
    }

    [Fact]
    public void Release_filter_drops_info_and_warnings_unless_debug_log()
    {
        Create();
        Assert.Equal(LogType.Assert, Log.FilterLogType);
        Log.FilterLogType = LogType.Log;
        Application.isEditor = true;
        Create();
        Assert.Equal(LogType.Log, Log.FilterLogType);
    }

    [Fact]
    public void Errors_from_other_threads_and_after_destroy_are_not_recorded()
    {
        var lm = Create();
        var t = new Thread(() => Log.Error("worker"));
        t.Start();
        t.Join();
        Assert.Empty(lm.m_JsonObject);
        EngineObject.DestroyImmediate(lm.gameObject);
        Log.Error("late");
        Assert.False(File.Exists(LogManager.TodayFile()));
    }

    [Fact]
    public void Entries_collected_before_midnight_go_to_the_new_day_file()
    {
        var day = new DateTime(2024, 3, 9, 23, 59, 0);
        LogManager.Clock = () => day;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // A culture with another calendar must not change the file name.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("th-TH");
        try
        {
            var lm = Create();
            Log.Error("before");
            day = day.AddMinutes(2);
            Log.Error("after");
            lm.Flush();
            var next = Path.Combine(GameConst.LogPath, "Error_2024_03_10.txt");
            Assert.Equal($"{{\"{Key("before")}\":1,\"{Key("after")}\":1}}", File.ReadAllText(next));
        }
        finally
        {
            LogManager.Clock = static () => DateTime.Now;
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_single_error_is_written_at_once_and_a_burst_by_a_later_frame_and_at_exit()
    {
        var lm = Create();
        Log.Error("single");
        Assert.Equal($"{{\"{Key("single")}\":1}}", File.ReadAllText(LogManager.TodayFile()));
        for (var i = 0; i < 4000; i++) Log.Error("burst " + i);
        Assert.Single(System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(LogManager.TodayFile()))!.AsObject());
        Thread.Sleep(LogManager.WriteInterval);
        _host.Engine.Step();
        Assert.Equal(4001, System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(LogManager.TodayFile()))!.AsObject().Count);

        Log.Error("last");
        EngineObject.DestroyImmediate(lm.gameObject);
        Assert.Contains(Key("last"), File.ReadAllText(LogManager.TodayFile()));
        Assert.Empty(Directory.GetFiles(GameConst.LogPath, "*.tmp"));
    }

    [Fact]
    public void Each_text_is_clipped_with_a_note_and_the_file_stops_growing_at_its_cap()
    {
        File.WriteAllText(Path.Combine(Application.dataPath, DeploymentSettings.FileName), """{"errorLogMaxBytes":20000}""");
        DeploymentSettings.Reload();
        var lm = Create();
        Log.Error("content=" + new string('x', 100_000_000 / 100));
        for (var i = 0; i < 1000; i++) Log.Error("distinct error number " + i);
        lm.Flush();

        var texts = lm.GetOriTodayLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(LogManager.MaxTextChars + "... [997960 more characters cut]".Length, texts[0].Length);
        Assert.EndsWith("... [997960 more characters cut]", texts[0]);
        Assert.InRange(new FileInfo(LogManager.TodayFile()).Length, 10_000, 20_000);
        Assert.InRange(texts.Length, 2, 999);
        Assert.Equal(texts.Length, lm.m_LogSet.Count);
    }

    [Fact]
    public void An_oversized_day_file_from_an_older_run_is_not_read()
    {
        File.WriteAllText(Path.Combine(Application.dataPath, DeploymentSettings.FileName), """{"errorLogMaxBytes":1000}""");
        DeploymentSettings.Reload();
        Directory.CreateDirectory(GameConst.LogPath);
        File.WriteAllText(LogManager.TodayFile(), $"{{\"{Key(new string('y', 5000))}\":1}}");
        var lm = Create();
        Assert.Empty(lm.m_JsonObject);
        Log.Error("fresh");
        lm.Flush();
        Assert.Equal($"{{\"{Key("fresh")}\":1}}", File.ReadAllText(LogManager.TodayFile()));
    }
}
