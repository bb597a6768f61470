using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fernwork.Engine.Platform;

/// <summary>
/// Parsing for documents read as objects (settings, configurations, records, replies). A key named twice
/// is a <see cref="JsonException"/> at the parse, at any depth; the default parse would accept it and then
/// throw an ArgumentException at the first lookup of that object, far from where the text was read.
/// </summary>
public static class StrictJson
{
    public static readonly JsonDocumentOptions Options = new() { AllowDuplicateProperties = false };

    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: Options);

    /// <summary>
    /// As <see cref="Parse(string)"/>, with a failure that is only a key named twice reported as
    /// "{what} names a key twice: …".
    /// </summary>
    public static JsonNode? Parse(string text, string what)
    {
        try
        {
            return Parse(text);
        }
        catch (JsonException e) when (ParsesLeniently(text))
        {
            throw new JsonException($"{what} names a key twice: {e.Message}", e);
        }
    }

    // Only on the failure path: well-formed apart from its keys.
    private static bool ParsesLeniently(string text)
    {
        try
        {
            JsonNode.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
