namespace Fernwork.Engine.Core;

/// <summary>Receives a log message: its text, a stack trace (may be empty) and its kind.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>
/// The engine log. A message passes the <see cref="FilterLogType"/> first; then every listener of
/// <see cref="MessageReceivedThreaded"/> hears it on the thread that logged it, and listeners of
/// <see cref="MessageReceived"/> hear it only when it was logged on the main thread.
/// </summary>
public static class Log
{
    private static int s_MainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Messages logged on the main thread only.</summary>
    public static event LogCallback? MessageReceived;

    /// <summary>Messages from every thread; listeners must be thread-safe.</summary>
    public static event LogCallback? MessageReceivedThreaded;

    /// <summary>
    /// The least severe kind let through: <see cref="LogType.Log"/> passes everything,
    /// <see cref="LogType.Warning"/> drops plain messages, <see cref="LogType.Assert"/> keeps errors
    /// and assertions. Exceptions always pass.
    /// </summary>
    public static LogType FilterLogType { get; set; } = LogType.Log;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_MainThreadId;

    /// <summary>Declares the calling thread the main thread (the frame host does this when it starts).</summary>
    public static void BindMainThread() => s_MainThreadId = Environment.CurrentManagedThreadId;

    public static void Info(string message) => Write(message, string.Empty, LogType.Log);

    public static void Warning(string message) => Write(message, string.Empty, LogType.Warning);

    public static void Error(string message) => Write(message, string.Empty, LogType.Error);

    public static void Assert(string message) => Write(message, string.Empty, LogType.Assert);

    public static void Exception(Exception e) => Write($"{e.GetType().Name}: {e.Message}", e.StackTrace ?? string.Empty, LogType.Exception);

    public static bool Passes(LogType type) => type == LogType.Exception || Severity(type) <= Severity(FilterLogType);

    private static int Severity(LogType type) => type switch
    {
        LogType.Exception => -1,
        LogType.Error => 0,
        LogType.Assert => 1,
        LogType.Warning => 2,
        _ => 3,
    };

    public static void Write(string message, string stackTrace, LogType type)
    {
        if (!Passes(type)) return;
        message ??= "Null";
        Deliver(MessageReceivedThreaded, message, stackTrace, type);
        if (IsMainThread) Deliver(MessageReceived, message, stackTrace, type);
    }

    private static void Deliver(LogCallback? listeners, string message, string stackTrace, LogType type)
    {
        if (listeners is null) return;
        // Walked in place: a copied invocation list would be garbage with every line logged.
        foreach (var d in Delegate.EnumerateInvocationList(listeners))
        {
            try
            {
                d(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // A failing listener must not silence the others nor recurse into the log.
                Console.Error.WriteLine($"log listener failed: {e.Message}");
            }
        }
    }

    /// <summary>The label a console writes before a message: Info, Warning, Error, Assert, Exception.</summary>
    public static string Label(LogType type) => type switch
    {
        LogType.Log => "Info",
        LogType.Warning => "Warning",
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        _ => "Exception",
    };
}
