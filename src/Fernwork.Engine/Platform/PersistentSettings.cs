using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Platform;

/// <summary>
/// Persistent key-value settings (integers, floats, strings), kept in memory and written to
/// "prefs.json" in the persistent folder when <see cref="Save"/> is called. The write goes
/// through a temporary file so a crash never leaves half a file.
/// </summary>
public static class PersistentSettings
{
    public const string FileName = "prefs.json";

    private static readonly object s_Lock = new();
    private static Dictionary<string, JsonNode?>? s_Values;

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            if (s_Values is not null) return s_Values;
            s_Values = Load();
            return s_Values;
        }
    }

    internal static void Reload()
    {
        lock (s_Lock) s_Values = null;
    }

    private static Dictionary<string, JsonNode?> Load()
    {
        var result = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        var path = FilePath;
        if (!File.Exists(path)) return result;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject obj)
            {
                foreach (var (k, v) in obj) result[k] = v?.DeepClone();
                return result;
            }
            Log.Error($"Settings file {path} is not a JSON object; starting with empty settings");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {path} cannot be read ({e.Message}); starting with empty settings");
        }
        return result;
    }

    public static bool HasKey(string key)
    {
        lock (s_Lock) return Values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_Lock)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_Lock)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<float>(out var f) ? f : defaultValue;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_Lock)
            return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        lock (s_Lock) Values[key] = JsonValue.Create(value);
    }

    public static void SetFloat(string key, float value)
    {
        lock (s_Lock) Values[key] = JsonValue.Create(value);
    }

    public static void SetString(string key, string value)
    {
        lock (s_Lock) Values[key] = JsonValue.Create(value);
    }

    public static void DeleteKey(string key)
    {
        lock (s_Lock) Values.Remove(key);
    }

    public static void DeleteAll()
    {
        lock (s_Lock) Values.Clear();
    }

    /// <summary>Writes every setting to the file now.</summary>
    public static void Save()
    {
        string text;
        lock (s_Lock)
        {
            var obj = new JsonObject();
            foreach (var (k, v) in Values) obj[k] = v?.DeepClone();
            text = obj.ToJsonString();
        }
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {path} cannot be written: {e.Message}");
        }
    }

}
