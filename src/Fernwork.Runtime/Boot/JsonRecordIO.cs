using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// Reading and writing the update records: typed parse by field name (unknown keys ignored,
/// absent keys left at zero or empty, invalid JSON an error), the merged data version record that
/// keeps the server's keys and order, and the compact file-list writer. Files are UTF-8 without BOM.
/// </summary>
public static class JsonRecordIO
{
    private static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        // Compiled readers for the records: no reflection over them, at boot or in the native build.
        TypeInfoResolver = JsonRecordContext.Default,
    };

    private static readonly JsonWriterOptions s_WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Parses a record; a text that is not valid JSON throws <see cref="JsonException"/>.</summary>
    public static T Parse<T>(string text) where T : class, new()
    {
        var value = JsonSerializer.Deserialize(text, Info<T>()) ?? new T();
        Normalise(value);
        return value;
    }

    // Null JSON values for strings and lists read as empty, as absent keys do.
    private static void Normalise(object record)
    {
        switch (record)
        {
            case JsonVersion v:
                v.filesName ??= string.Empty;
                v.http_list ??= new();
                v.update_list ??= new();
                v.http_list.RemoveAll(static x => x is null);
                v.update_list.RemoveAll(static x => x is null);
                foreach (var u in v.update_list)
                {
                    u.content ??= string.Empty;
                    u.url ??= string.Empty;
                    u.channel ??= string.Empty;
                }
                break;
            case JsonFileInfo f:
                f.bundleList ??= new();
                f.bundleList.RemoveAll(static x => x is null);
                foreach (var b in f.bundleList)
                {
                    b.name ??= string.Empty;
                    b.md5 ??= string.Empty;
                }
                break;
        }
    }

    /// <summary>The record as compact JSON with its fields in declared order.</summary>
    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Info<T>());

    // Only the record types of the compiled context can be read or written.
    private static JsonTypeInfo<T> Info<T>() =>
        s_Options.TryGetTypeInfo(typeof(T), out var info) && info is JsonTypeInfo<T> typed
            ? typed
            : throw new NotSupportedException($"{typeof(T).Name} is not an update record type");

    /// <summary>
    /// The server's version record with "enginever" and "resver" set to the given values: keys
    /// already present keep their place, absent ones are added at the end, unknown keys survive.
    /// </summary>
    public static (string Text, JsonVersion Record) MergeVersion(string serverText, int enginever, int resver)
    {
        var obj = ParseObject(serverText, "the server version record");
        obj["enginever"] = enginever;
        obj["resver"] = resver;
        using var buffer = new MemoryStream();
        try
        {
            using var writer = new Utf8JsonWriter(buffer, s_WriterOptions);
            obj.WriteTo(writer);
        }
        catch (InvalidOperationException e)
        {
            // A "\ud800" escape parses, but half a character cannot be written back as UTF-8.
            throw new JsonException($"the server version record holds text that is not valid Unicode: {e.Message}", e);
        }
        var text = System.Text.Encoding.UTF8.GetString(buffer.ToArray());
        return (text, Parse<JsonVersion>(text));
    }

    /// <summary>
    /// A record's text as a JSON object. One that is not an object, or that names a key twice (the
    /// typed parse would keep the last, the merge cannot), is a JSON error for the caller.
    /// </summary>
    public static JsonObject ParseObject(string text, string what) =>
        ParseObjectOrNull(text, what) ?? throw new JsonException($"{what} is not a JSON object");

    /// <summary>As <see cref="ParseObject"/>, but well-formed JSON that is not an object gives null.</summary>
    public static JsonObject? ParseObjectOrNull(string text, string what) =>
        Fernwork.Engine.Platform.StrictJson.Parse(text, what) as JsonObject;

    /// <summary>Writes text as UTF-8 without a byte-order mark, through a temporary file renamed over the target.</summary>
    public static void WriteText(string path, string text) => WriteBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes bytes through a temporary file renamed over the target: a reader sees the old bytes or the new, never half.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip)]
[JsonSerializable(typeof(JsonVersion))]
[JsonSerializable(typeof(JsonFileInfo))]
internal sealed partial class JsonRecordContext : JsonSerializerContext;
