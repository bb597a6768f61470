using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// Keeps the day's distinct error texts in "Error_yyyy_MM_dd.txt" (a JSON object whose keys are the
/// Base64 of each text) and sets the release log filter. Its own failures are never reported: they
/// would feed back into it.
/// </summary>
/// <remarks>
/// A burst of errors must not stall the frame: a new entry is written at once only when the last write is
/// older than <see cref="WriteInterval"/>; otherwise it waits in memory for the next due frame or the exit. Each
/// text is clipped and the file has a size cap, so a huge or endless stream of errors stays bounded.
/// </remarks>
public sealed class LogManager : Behaviour
{
    public static LogManager? Instance;

    // Base64 keys hold "+" and "/": written as they are, not as \u escapes.
    private static readonly JsonSerializerOptions s_Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public JsonObject m_JsonObject = new();
    public HashSet<string> m_LogSet = new(StringComparer.Ordinal);

    /// <summary>Longest text recorded whole; longer ones keep their start and a note of the cut.</summary>
    public const int MaxTextChars = 2048;

    public static readonly TimeSpan WriteInterval = TimeSpan.FromMilliseconds(250);

    private long _lastWriteMs = long.MinValue / 2;
    private bool _dirty;
    private long _recordBytes = 2;

    /// <summary>Today, local time; replaceable so tests can cross midnight.</summary>
    internal static Func<DateTime> Clock = static () => DateTime.Now;

    protected override void Awake()
    {
        Instance = this;
        InitLog();
    }

    public static string TodayFile() =>
        Util.PathCombine(GameConst.LogPath, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Error_{0:yyyy_MM_dd}.txt", Clock()));

    public void InitLog()
    {
        if (!Application.isEditor && !(Main.Instance?.m_DebugLog ?? false))
            Log.FilterLogType = LogType.Assert;
        Log.MessageReceived -= LogCallback;
        Log.MessageReceived += LogCallback;
        m_JsonObject = ReadToday();
    }

    /// <summary>
    /// Today's record. A file that cannot be read into it (malformed, not an object, duplicate members, which
    /// would otherwise fail every later write) starts an empty record and is kept aside as ".bad"; an
    /// oversized one (an older run without the cap) is started afresh, not read whole.
    /// </summary>
    private JsonObject ReadToday()
    {
        var path = TodayFile();
        string text;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return new JsonObject();
            if (file.Length > RuntimeLimits.Current.ErrorLogMaxBytes) return new JsonObject();
            text = File.ReadAllText(path);
        }
        catch (Exception)
        {
            return new JsonObject();
        }
        try
        {
            if (JsonNode.Parse(text) is JsonObject record)
            {
                // Members are read lazily; reading them all here is what finds duplicates.
                _recordBytes = 2;
                foreach (var (key, _) in record) _recordBytes += MemberBytes(key);
                return record;
            }
        }
        catch (Exception)
        {
            // Falls through to setting the file aside.
        }
        if (text.Length > 0) SetAside(path);
        return new JsonObject();
    }

    private static void SetAside(string path)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception)
        {
            // Swallowed like every other failure here; the next write replaces the file anyway.
        }
    }

    public void LogCallback(string condition, string stackTrace, LogType type)
    {
        if (type != LogType.Error && type != LogType.Assert) return;
        var text = Clip(condition);
        if (m_LogSet.Contains(text)) return;
        var key = Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
        var bytes = MemberBytes(key);
        var known = m_JsonObject.ContainsKey(key);
        // Past the cap a text is neither recorded nor remembered, so endless distinct errors stay bounded.
        if (!known && _recordBytes + bytes > RuntimeLimits.Current.ErrorLogMaxBytes) return;
        m_LogSet.Add(text);
        if (known) return;
        _recordBytes += bytes;
        m_JsonObject[key] = 1;
        // The first new text is written at once; the rest of a burst waits for the next due Update,
        // so a burst of errors costs a few rewrites, not one each.
        _dirty = true;
        if (WriteDue) WriteError();
    }

    /// <summary>The text as recorded: at most <see cref="MaxTextChars"/> characters plus a note of how much was cut.</summary>
    public static string Clip(string text) =>
        text.Length <= MaxTextChars ? text : string.Concat(text.AsSpan(0, MaxTextChars), $"... [{text.Length - MaxTextChars} more characters cut]");

    private bool WriteDue => Environment.TickCount64 - _lastWriteMs >= (long)WriteInterval.TotalMilliseconds;

    // "key":1, in the file.
    private static long MemberBytes(string key) => key.Length + 5;

    protected override void Update()
    {
        if (_dirty && WriteDue) WriteError();
    }

    /// <summary>Writes pending entries now (exit, tests).</summary>
    public void Flush()
    {
        if (_dirty) WriteError();
    }

    public void WriteError()
    {
        _dirty = false;
        _lastWriteMs = Environment.TickCount64;
        try
        {
            var text = m_JsonObject.ToJsonString(s_Compact);
            var path = TodayFile();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            JsonRecordIO.WriteText(path, text);
        }
        catch (Exception)
        {
            // Swallowed on purpose: reporting it would log an error about the error log.
        }
    }

    public string GetTodayLog() => m_JsonObject.ToJsonString(s_Compact);

    public string GetOriTodayLog()
    {
        var sb = new StringBuilder();
        foreach (var (key, _) in m_JsonObject)
        {
            try
            {
                sb.Append(Encoding.UTF8.GetString(Convert.FromBase64String(key))).Append('\n');
            }
            catch (FormatException)
            {
                // A hand-edited member that is not Base64 is shown as it stands.
                sb.Append(key).Append('\n');
            }
        }
        return sb.ToString();
    }

    public void ClearTodayLog()
    {
        m_JsonObject.Clear();
        _recordBytes = 2;
        WriteError();
    }

    protected override void OnApplicationQuit() => Flush();

    protected override void OnDestroy()
    {
        Flush();
        Log.MessageReceived -= LogCallback;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
