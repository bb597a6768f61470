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
public sealed class LogManager : Behaviour
{
    public static LogManager? Instance;

    // Base64 keys hold "+" and "/": written as they are, not as \u escapes.
    private static readonly JsonSerializerOptions s_Compact = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public JsonObject m_JsonObject = new();
    public HashSet<string> m_LogSet = new(StringComparer.Ordinal);

    /// <summary>Today, local time; replaceable so tests can cross midnight.</summary>
    internal static Func<DateTime> Clock = static () => DateTime.Now;

    protected override void Awake()
    {
        Instance = this;
        InitLog();
    }

    public static string TodayFile() => Util.PathCombine(GameConst.LogPath, string.Format("Error_{0:yyyy_MM_dd}.txt", Clock()));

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
    /// would otherwise fail every later write) starts an empty record and is kept aside as ".bad".
    /// </summary>
    private static JsonObject ReadToday()
    {
        var path = TodayFile();
        string text;
        try
        {
            if (!File.Exists(path)) return new JsonObject();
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
                _ = record.Count;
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
        if (!m_LogSet.Add(condition)) return;
        m_JsonObject[Convert.ToBase64String(Encoding.UTF8.GetBytes(condition))] = 1;
        WriteError();
    }

    public void WriteError()
    {
        try
        {
            var text = m_JsonObject.ToJsonString(s_Compact);
            var path = TodayFile();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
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
        WriteError();
    }

    protected override void OnDestroy()
    {
        Log.MessageReceived -= LogCallback;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
