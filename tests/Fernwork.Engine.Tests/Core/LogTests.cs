using Fernwork.Engine.Core;
using Fernwork.Engine.Hosting;
using Fernwork.Engine.Platform;

namespace Fernwork.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(LogType.Log, "Log Warning Error Assert Exception")]
    [InlineData(LogType.Warning, "Warning Error Assert Exception")]
    [InlineData(LogType.Assert, "Error Assert Exception")]
    [InlineData(LogType.Error, "Error Exception")]
    public void Filter_keeps_the_more_severe_kinds_and_always_exceptions(LogType filter, string expected)
    {
        var seen = new List<LogType>();
        void Listen(string c, string s, LogType t) => seen.Add(t);
        Log.MessageReceived += Listen;
        Log.FilterLogType = filter;
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Assert("a");
        Log.Exception(new InvalidOperationException("x"));
        Log.MessageReceived -= Listen;
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Main_thread_listeners_do_not_hear_other_threads()
    {
        var main = new List<string>();
        var any = new List<string>();
        void OnMain(string c, string s, LogType t) => main.Add(c);
        void OnAny(string c, string s, LogType t)
        {
            lock (any) any.Add(c);
        }

        Log.MessageReceived += OnMain;
        Log.MessageReceivedThreaded += OnAny;
        var worker = new Thread(() => Log.Error("from worker"));
        worker.Start();
        worker.Join();
        Log.Error("from main");
        Log.MessageReceived -= OnMain;
        Log.MessageReceivedThreaded -= OnAny;
        Assert.Equal(new[] { "from main" }, main);
        Assert.Equal(new[] { "from worker", "from main" }, any);
    }

    [Fact]
    public void Console_sink_writes_labelled_lines()
    {
        var w = new StringWriter();
        using (new ConsoleLogSink(w))
        {
            Log.Info("Game Start");
            Log.Warning("careful");
            Log.Error("broken");
        }
        Assert.Equal("[Info] Game Start\n[Warning] careful\n[Error] broken\n", w.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void Settings_persist_through_save_and_survive_a_malformed_file()
    {
        PersistentSettings.SetInt("n", 7);
        PersistentSettings.SetString("s", "文字");
        PersistentSettings.Save();
        Application.Configure(_host.AppRoot);
        Assert.Equal(7, PersistentSettings.GetInt("n"));
        Assert.Equal("文字", PersistentSettings.GetString("s"));

        File.WriteAllText(PersistentSettings.FilePath, "{ not json");
        Application.Configure(_host.AppRoot);
        Assert.Equal(3, PersistentSettings.GetInt("n", 3));
        Assert.Single(_host.Logs, l => l.Type == LogType.Error && l.Text.Contains(PersistentSettings.FileName));
    }
}
