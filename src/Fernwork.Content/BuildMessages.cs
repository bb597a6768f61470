using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Fernwork.Content;

/// <summary>
/// Build errors in the form editors and terminals jump to: "file:line:column: message", lines and
/// columns counted from 1.
/// </summary>
internal static partial class BuildMessages
{
    /// <summary>A JSON parse error at its place in the file (the parser counts from 0 and appends the place to its text).</summary>
    public static string Json(string file, JsonException e)
    {
        var message = PlaceSuffix().Replace(e.Message, "").TrimEnd();
        var at = e.Path is { Length: > 0 } path && path != "$" ? $" (at {path})" : "";
        if (e.LineNumber is not { } line) return $"{file}: {message}{at}";
        var column = Column(file, (int)line, (int)(e.BytePositionInLine ?? 0));
        return $"{file}:{line + 1}:{column}: {message}{at}";
    }

    /// <summary>
    /// The JSON parse error behind a reader's failure, at its place in the file it is in (a Tiled map's
    /// tileset may be another file than <paramref name="file"/>); null when the failure is not one.
    /// </summary>
    public static string? JsonBehind(string file, Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException)
        {
            if (x is Maps.Tiled.TiledFormatException { File: { } tiled }) file = tiled;
            if (x is JsonException { LineNumber: not null } json) return Json(file, json);
        }
        return null;
    }

    /// <summary>The 1-based character column of a byte offset into a line (the parser counts UTF-8 bytes).</summary>
    private static long Column(string file, int line, int bytes)
    {
        try
        {
            var lines = File.ReadLines(file).Skip(line).Take(1).ToArray();
            if (lines.Length == 0) return bytes + 1;
            var utf8 = Encoding.UTF8.GetBytes(lines[0]);
            return Encoding.UTF8.GetCharCount(utf8, 0, Math.Clamp(bytes, 0, utf8.Length)) + 1;
        }
        catch (IOException)
        {
            return bytes + 1;
        }
    }

    /// <summary>
    /// A Lua compile error "line: message" as "file:line:column: message". Lua names the token it stopped
    /// at ("near 'x'"), not a column: the column is where that token first stands on the line (after the
    /// line's end for "near &lt;eof&gt;"); when that is not one place, the line's first character.
    /// </summary>
    public static string Lua(string file, string message, string[] lines)
    {
        var m = LuaPlace().Match(message);
        if (!m.Success) return $"{file}:{message}";
        var line = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var text = m.Groups[2].Value;
        var source = line >= 1 && line <= lines.Length ? lines[line - 1] : "";
        var column = 1;
        var near = LuaNear().Match(text);
        if (near.Success)
        {
            var token = near.Groups[1].Success ? near.Groups[1].Value : near.Groups[2].Value;
            var at = token == "<eof>" ? source.TrimEnd().Length : source.IndexOf(token, StringComparison.Ordinal);
            // A token standing more than once on the line cannot be told apart: the line's first character then.
            if (at >= 0 && (token == "<eof>" || source.IndexOf(token, at + 1, StringComparison.Ordinal) < 0)) column = at + 1;
            else column = source.Length - source.TrimStart().Length + 1;
        }
        return $"{file}:{line}:{column}: {text}";
    }

    [GeneratedRegex(@"^(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex LuaPlace();

    [GeneratedRegex(@"near '(.+)'$|near (<eof>)$")]
    private static partial Regex LuaNear();

    [GeneratedRegex(@"\s*(Path: \S* \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex PlaceSuffix();
}
