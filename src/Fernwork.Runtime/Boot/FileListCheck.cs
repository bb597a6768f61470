using System.Text.Json;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// Checks a server file list before anything is fetched or committed for it: a list that would be
/// committed must describe one file per name, with sizes that add up.
/// </summary>
internal static class FileListCheck
{
    /// <summary>Null when the list can be used; otherwise why not.</summary>
    public static string? Problem(string text, JsonFileInfo list)
    {
        // "null" would read as an empty list; committed, it breaks every later boot.
        using (var doc = JsonDocument.Parse(text))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the file list is not a JSON object";
        }

        var names = new HashSet<string>(list.bundleList.Count, StringComparer.Ordinal);
        long total = 0;
        foreach (var entry in list.bundleList)
        {
            if (!names.Add(entry.name)) return $"the file list names \"{entry.name}\" twice";
            if (entry.size < 0) return $"the file list gives \"{entry.name}\" a negative size";
            try
            {
                total = checked(total + entry.size);
            }
            catch (OverflowException)
            {
                return "the file list's sizes add up past the largest possible size";
            }
        }
        return null;
    }
}
