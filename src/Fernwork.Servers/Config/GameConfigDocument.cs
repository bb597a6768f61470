using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fernwork.Servers.Config;

/// <summary>Builds the game configuration JSON object served to clients.</summary>
public static class GameConfigDocument
{
    /// <summary>Reads a JSON object from a file; a missing file or anything but an object is a clear error.</summary>
    public static JsonObject Load(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read game configuration file {path}: {ex.Message}", ex);
        }

        return Parse(text, path);
    }

    public static JsonObject Parse(string text, string source = "game configuration")
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{source} is not valid JSON: {ex.Message}", ex);
        }

        return node as JsonObject ?? throw new InvalidDataException($"{source} must hold a JSON object.");
    }

    /// <summary>
    /// Layers, later wins: the base object (e.g. from a file), the live server addresses, then explicit
    /// overrides (for a deployment whose public addresses differ from the bound ones).
    /// </summary>
    public static JsonObject Compose(
        JsonObject? baseObject,
        Uri? updateBaseUrl,
        string? gameServerHost,
        int? gameServerPort,
        Uri? mediaUrl,
        IReadOnlyDictionary<string, JsonNode?>? overrides)
    {
        var result = baseObject?.DeepClone().AsObject() ?? [];
        if (updateBaseUrl is not null)
        {
            result[GameConfigKeys.ResourceUpdateUrl] = updateBaseUrl.AbsoluteUri;
        }

        if (gameServerHost is not null)
        {
            result[GameConfigKeys.GameServerHost] = gameServerHost;
        }

        if (gameServerPort is not null)
        {
            result[GameConfigKeys.GameServerPort] = gameServerPort.Value;
        }

        if (mediaUrl is not null)
        {
            result[GameConfigKeys.MediaUrl] = mediaUrl.AbsoluteUri;
        }

        if (overrides is not null)
        {
            foreach (var (key, value) in overrides)
            {
                result[key] = value?.DeepClone();
            }
        }

        // Clients append relative paths directly to this address, so it must end with "/".
        if (result[GameConfigKeys.ResourceUpdateUrl] is JsonValue v && v.TryGetValue<string>(out var url)
            && url.Length > 0 && !url.EndsWith('/'))
        {
            result[GameConfigKeys.ResourceUpdateUrl] = url + "/";
        }

        return result;
    }
}
