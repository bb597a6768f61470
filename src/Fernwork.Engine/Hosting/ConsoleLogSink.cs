using Fernwork.Engine.Core;

namespace Fernwork.Engine.Hosting;

/// <summary>Writes every engine log line to standard output as "[Info] text", "[Warning] text", "[Error] text".</summary>
public sealed class ConsoleLogSink : IDisposable
{
    private readonly TextWriter _out;
    private readonly object _lock = new();
    private char[] _line = new char[256];

    public ConsoleLogSink(TextWriter? output = null)
    {
        _out = output ?? Console.Out;
        Log.MessageReceivedThreaded += OnLog;
    }

    private void OnLog(string condition, string stackTrace, LogType type)
    {
        lock (_lock)
        {
            // Joined in a reused buffer and written in one call: no string per line, and a line written to the
            // console from elsewhere at the same time cannot land inside this one.
            var label = Log.Label(type);
            var length = label.Length + 3 + condition.Length;
            if (_line.Length < length) _line = new char[Math.Max(length, _line.Length * 2)];
            var line = _line.AsSpan();
            line[0] = '[';
            label.CopyTo(line[1..]);
            line[label.Length + 1] = ']';
            line[label.Length + 2] = ' ';
            condition.CopyTo(line[(label.Length + 3)..]);
            _out.WriteLine(line[..length]);
            // A rare huge line (a long traceback) does not keep its buffer.
            if (_line.Length > 16384) _line = new char[256];
            // A script error's traceback is part of what the developer needs to see.
            if (type is LogType.Exception or LogType.Error && stackTrace.Length > 0) _out.WriteLine(stackTrace);
            _out.Flush();
        }
    }

    public void Dispose() => Log.MessageReceivedThreaded -= OnLog;
}
