using Fernwork.Engine.Core;

namespace Fernwork.Engine.Hosting;

/// <summary>Writes every engine log line to standard output as "[Info] text", "[Warning] text", "[Error] text".</summary>
public sealed class ConsoleLogSink : IDisposable
{
    private readonly TextWriter _out;
    private readonly object _lock = new();

    public ConsoleLogSink(TextWriter? output = null)
    {
        _out = output ?? Console.Out;
        Log.MessageReceivedThreaded += OnLog;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (_lock)
        {
            // Written in pieces: a joined line would be one more string per line logged.
            _out.Write('[');
            _out.Write(Log.Label(type));
            _out.Write("] ");
            _out.WriteLine(condition);
            // A script error's traceback is part of what the developer needs to see.
            if (type is LogType.Exception or LogType.Error && stackTrace.Length > 0) _out.WriteLine(stackTrace);
            _out.Flush();
        }
    }

    public void Dispose() => Log.MessageReceivedThreaded -= OnLog;
}
