using System.Text.Json;
using System.Text.Json.Nodes;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// Moves a verified, staged update into the data folder as one step: every replaced file is first
/// moved aside into the staging folder, a journal records what is being done, the new files go into
/// place, then the file list and the version record are written. A failure on the way puts every file
/// back; a crash on the way is put back (or, when the new version record was already written, finished)
/// by <see cref="Recover"/> at the next boot. The data folder therefore always holds exactly one
/// published version.
/// </summary>
internal static class UpdateCommit
{
    public const string JournalName = "commit.json";
    private const string BackupFolder = "backup";

    /// <summary>
    /// One staged file and where it goes. <paramref name="HadOld"/>: whether a file stood at the target when
    /// it was staged (null: looked up at the commit). The client's lock keeps every other writer out of the
    /// data folder, so looking while the other files still download keeps the check off the commit's path.
    /// </summary>
    public readonly record struct StagedFile(string Name, string Target, string Staged, bool? HadOld = null);

    /// <summary>Why a commit failed: moving files into place, or writing the records; nothing of it stayed.</summary>
    public sealed class Failure(bool records, Exception inner) : Exception(inner.Message, inner)
    {
        public bool Records { get; } = records;
    }

    public static void Apply(string dataPath, IReadOnlyList<StagedFile> files, string filesText, string versionText)
    {
        var staging = StagingFolder.Prepare(dataPath);
        var backups = Path.Combine(staging, BackupFolder);
        var filesPath = Path.Combine(dataPath, "files.json");
        var entries = new JsonArray();
        for (var i = 0; i < files.Count; i++)
        {
            entries.Add((JsonNode)new JsonObject
            {
                ["name"] = files[i].Name,
                ["target"] = files[i].Target,
                ["staged"] = files[i].Staged,
                ["backup"] = Path.Combine(backups, i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".old"),
                ["hadOld"] = files[i].HadOld ?? File.Exists(files[i].Target),
            });
        }
        var journal = new JsonObject
        {
            ["version"] = versionText,
            ["oldFiles"] = File.Exists(filesPath) ? File.ReadAllText(filesPath) : null,
            ["entries"] = entries,
        };
        var journalPath = Path.Combine(staging, JournalName);
        try
        {
            Directory.CreateDirectory(backups);
            JsonRecordIO.WriteText(journalPath, journal.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new Failure(false, e);
        }

        try
        {
            // Most files share a few folders: each is made once, not once per file.
            var folders = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in entries)
            {
                var (target, staged, backup, hadOld) = Read(entry);
                if (hadOld) File.Move(target, backup, overwrite: true);
                var folder = Path.GetDirectoryName(target)!;
                if (folders.Add(folder)) Directory.CreateDirectory(folder);
                File.Move(staged, target, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RollBack(dataPath, journal);
            throw new Failure(false, e);
        }
        try
        {
            // The file list goes first: a version record is only ever committed with its list in place.
            JsonRecordIO.WriteText(filesPath, filesText);
            JsonRecordIO.WriteText(Path.Combine(dataPath, "version.json"), versionText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RollBack(dataPath, journal);
            throw new Failure(true, e);
        }
        Finish(dataPath);
    }

    /// <summary>
    /// At boot: a commit that a crash interrupted is finished when its version record was written,
    /// otherwise every file it moved is put back. Returns whether there was one.
    /// </summary>
    public static bool Recover(string dataPath)
    {
        var journalPath = Path.Combine(StagingFolder.Of(dataPath), JournalName);
        if (!File.Exists(journalPath) || new FileInfo(journalPath).LinkTarget is not null) return false;
        JsonObject? journal;
        try
        {
            journal = JsonNode.Parse(File.ReadAllText(journalPath)) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"the journal of an interrupted update {journalPath} cannot be read ({e.Message}); the data folder is checked against its record instead");
            journal = null;
        }
        if (journal is not null)
        {
            var versionPath = Path.Combine(dataPath, "version.json");
            var current = File.Exists(versionPath) ? File.ReadAllText(versionPath) : null;
            if (current is not null && current == (string?)journal["version"])
            {
                Log.Warning("an interrupted update had written its version record: its commit is finished");
            }
            else
            {
                Log.Warning("an interrupted update is put back: the data folder returns to the version it had committed");
                try
                {
                    RollBack(dataPath, journal);
                }
                catch (JsonException e)
                {
                    // What a damaged journal cannot put back, the boot's check of the data folder against its list does.
                    Log.Error($"the journal of an interrupted update {journalPath} is damaged ({e.Message}); the data folder is checked against its record instead");
                }
            }
        }
        Finish(dataPath);
        return true;
    }

    private static bool Inside(string folder, string path) => Path.GetFullPath(path).StartsWith(folder, StringComparison.Ordinal);

    private static (string Target, string Staged, string Backup, bool HadOld) Read(JsonNode? entry)
    {
        if (entry is JsonObject o && Text(o, "target") is { } target && Text(o, "staged") is { } staged && Text(o, "backup") is { } backup
            && o["hadOld"] is JsonValue h && h.TryGetValue<bool>(out var hadOld))
            return (target, staged, backup, hadOld);
        throw new JsonException("the update journal has a damaged entry");

        static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
    }

    // Puts back every file in reverse order; each step is safe to repeat, so a crash during it is recovered too.
    private static void RollBack(string dataPath, JsonObject journal)
    {
        var entries = journal["entries"] as JsonArray ?? throw new JsonException("the update journal lists no entries");
        var data = Path.GetFullPath(dataPath).TrimEnd('/') + "/";
        var staging = Path.GetFullPath(StagingFolder.Of(dataPath)) + "/";
        // The journal only ever names files of the data and staging folders: one that names anything else
        // (or cannot be read whole) is not acted on at all.
        var steps = entries.Select(Read).ToList();
        foreach (var (target, staged, backup, _) in steps)
        {
            if (!Inside(data, target) || !Inside(staging, staged) || !Inside(staging, backup))
                throw new JsonException($"the update journal names a file outside the data folder ({target})");
        }
        for (var i = steps.Count - 1; i >= 0; i--)
        {
            var (target, staged, backup, hadOld) = steps[i];
            try
            {
                if (hadOld)
                {
                    if (File.Exists(backup)) File.Move(backup, target, overwrite: true);
                }
                else if (!File.Exists(staged) && File.Exists(target))
                {
                    File.Delete(target);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot put back {target}: {e.Message}");
            }
        }
        var filesPath = Path.Combine(dataPath, "files.json");
        try
        {
            if (journal["oldFiles"] is JsonValue old && old.TryGetValue<string>(out var text)) JsonRecordIO.WriteText(filesPath, text);
            else if (File.Exists(filesPath)) File.Delete(filesPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot put back {filesPath}: {e.Message}");
        }
    }

    private static void Finish(string dataPath)
    {
        try
        {
            // The journal goes first: what is left after a crash here is only leftovers for the sweep.
            File.Delete(Path.Combine(StagingFolder.Of(dataPath), JournalName));
            StagingFolder.Clear(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot empty {StagingFolder.Of(dataPath)}: {e.Message}");
        }
    }
}
