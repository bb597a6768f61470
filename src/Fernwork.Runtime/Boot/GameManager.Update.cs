using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Fernwork.Runtime.Boot;

/// <summary>Keeping the data folder in step with the package and the update server.</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Passed as the limit both for the server's file list and for each file of the download
    /// pipeline; the packaged list uses ConfigTimeout.
    /// </summary>
    private const int FileListTimeout = 3600;
    /// <summary>
    /// Counts the first try too: 21 tries have 20 waits of half a second between them, so about 10
    /// seconds of waiting before giving up.
    /// </summary>
    private const int RebuildAttempts = 21;

    private IEnumerator CheckClearPackage()
    {
        // A commit cut short by a crash is finished or put back before the data version is read.
        RecoverInterruptedCommit();
        yield return GetDataVersion();
        if (m_DataVersion is not null && m_DataVersion.resver >= m_PackageVersion.resver)
        {
            Log.Info("Do Not Need Extract ");
            yield break;
        }
        yield return RebuildLocalDir();
        if (m_InitFail) yield break;
        SetProgress(Locale.Text(RuntimeText.WritingVersion), 0);
        try
        {
            m_DataVersionStr = m_PackageVersionStr;
            m_DataVersion = JsonRecordIO.Parse<JsonVersion>(m_PackageVersionStr);
            JsonRecordIO.WriteText(GameConst.DataPath + "/version.json", m_PackageVersionStr);
            Log.Info("Extract Done");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("WriteDataVersion Error" + e.Message);
            SetProgress(DiskSpace.IsFull(e) ? DiskSpace.FullText : Locale.Text(RuntimeText.WriteVersionFailed), 0);
            m_DataVersionStr = null;
            m_DataVersion = null;
            m_InitFail = true;
        }
    }

    private IEnumerator RebuildLocalDir()
    {
        m_DataVersion = null;
        m_DataVersionStr = null;
        SetProgress(Locale.Text(RuntimeText.RebuildingFolder), 0);
        var tries = 0;
        while (true)
        {
            try
            {
                var path = GameConst.DataPath;
                if (Directory.Exists(path)) Directory.Delete(path, true);
                Directory.CreateDirectory(path);
                // Whatever was staged belonged to the content just deleted, partial downloads included.
                StagingFolder.Clear(path, keepResumable: false);
                yield break;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(e.Message);
            }
            if (++tries >= RebuildAttempts)
            {
                SetProgress(Locale.Text(RuntimeText.RebuildFailed), 0);
                m_InitFail = true;
                yield break;
            }
            SetProgress(Locale.Format(RuntimeText.RebuildRetry, tries), 0);
            yield return new WaitForSeconds(0.5f);
        }
    }

    private IEnumerator UpdateResource()
    {
        VerifiedFileDownload.SweepTemporaryFiles(GameConst.DataPath);
        if (m_RemoteVersion is null || m_DataVersion is null)
        {
            SetProgress(Locale.Text(RuntimeText.VersionBroken), 0);
            m_InitFail = true;
            yield break;
        }
        var refetch = CheckDataFolder();
        if (m_InitFail) yield break;
        if (m_DataVersion.enginever < m_RemoteVersion.limitver)
        {
            ForceUpdate();
            m_InitFail = true;
            yield break;
        }
        if (m_DataVersion.resver >= m_RemoteVersion.resver)
        {
            if (!refetch) yield break;
            // Committed files went missing: only the list of that very version can bring them back.
            if (m_DataVersion.resver > m_RemoteVersion.resver)
            {
                Log.Error(string.Format("committed files are missing and the update server offers only the older resver {0} (committed {1})", m_RemoteVersion.resver, m_DataVersion.resver));
                SetProgress(Locale.Text(RuntimeText.VersionBroken), 0);
                m_InitFail = true;
                yield break;
            }
        }

        yield return LoadLocalFileList();
        yield return GetRemoteFileList();
        if (m_InitFail) yield break;

        var list = GetUpdateList();
        var staged = new List<UpdateCommit.StagedFile>(list.Count);
        if (list.Count > 0)
        {
            long totalByteSize = list.Sum(static e => e.size);
            if (totalByteSize == 0)
            {
                Log.Info(string.Format("cant find update list: {0}", list.Count));
                ForceUpdate();
                m_InitFail = true;
                yield break;
            }
            yield return DownloadAll(list, totalByteSize, staged);
            if (m_InitFail) yield break;
        }

        string text;
        JsonVersion record;
        try
        {
            var resver = Math.Max(m_DataVersion.resver, m_RemoteVersion.resver);
            (text, record) = JsonRecordIO.MergeVersion(m_RemoteVersionStr, m_PackageVersion.enginever, resver);
        }
        catch (JsonException e)
        {
            Log.Error("Update Version Error" + e.Message);
            SetProgress(Locale.Text(RuntimeText.VersionCommitFailed), 0);
            m_InitFail = true;
            DiscardStaged(staged);
            yield break;
        }
        try
        {
            // Every verified file moves into place with the records, or none does.
            UpdateCommit.Apply(GameConst.DataPath, staged, JsonRecordIO.ToJson(m_RemoteFileInfo!), text);
            m_DataVersionStr = text;
            m_DataVersion = record;
        }
        catch (UpdateCommit.Failure e)
        {
            var full = DiskSpace.IsFull(e);
            if (e.Records)
            {
                Log.Error("Update Version Error" + e.Message);
                SetProgress(full ? DiskSpace.FullText : Locale.Text(RuntimeText.VersionCommitFailed), 0);
            }
            else
            {
                Log.Error("download failed" + e.Message);
                SetProgress(full ? DiskSpace.FullText : Locale.Text(RuntimeText.DownloadCheckNetwork), 0);
            }
            m_InitFail = true;
            DiscardStaged(staged);
        }
    }

    /// <summary>Finishes or puts back a commit that a crash interrupted; a failure here is logged and the folder check that follows catches what is left.</summary>
    private static void RecoverInterruptedCommit()
    {
        try
        {
            UpdateCommit.Recover(GameConst.DataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or JsonException)
        {
            Log.Error("cannot recover an interrupted update: " + e.Message);
        }
    }

    /// <summary>
    /// Checks the data folder against its committed file list before anything runs from it; true when
    /// committed files were missing or damaged and have to be fetched again.
    /// </summary>
    private bool CheckDataFolder()
    {
        try
        {
            var localPath = GameConst.DataPath + "/files.json";
            var committed = File.Exists(localPath) ? JsonRecordIO.Parse<JsonFileInfo>(File.ReadAllText(localPath)) : null;
            var packagePath = Engine.Platform.Application.streamingAssetsPath + "/data/files.json";
            var package = File.Exists(packagePath) ? JsonRecordIO.Parse<JsonFileInfo>(File.ReadAllText(packagePath)) : new JsonFileInfo();
            return DataFolderCheck.Run(GameConst.DataPath, committed, package).Refetch;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // An unreadable list is reported by LoadLocalFileList with its own text when an update needs it.
            Log.Error("cannot check the data folder against its file list: " + e.Message);
            return false;
        }
    }

    private static void DiscardStaged(List<UpdateCommit.StagedFile> staged)
    {
        foreach (var f in staged)
        {
            try
            {
                if (File.Exists(f.Staged)) File.Delete(f.Staged);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot remove the staged {f.Staged}: {e.Message}");
            }
        }
        staged.Clear();
    }

    /// <summary>The update files being downloaded, so a restarted boot can abandon all of them.</summary>
    private DownloadPipeline? _downloads;

    private IEnumerator DownloadAll(List<JsonBundleInfo> list, long totalByteSize, List<UpdateCommit.StagedFile> staged)
    {
        var dataPath = GameConst.DataPath;
        // Every name is checked before the first request: the server must not choose where files go.
        var targets = new string[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            var target = UpdateFileCheck.ResolveTarget(dataPath, list[i].name, out var reason);
            if (target is null)
            {
                Log.Error(string.Format("Get pkg failed:> error={0}, bytes={1}, url={2}", $"refused file name \"{list[i].name}\": {reason}", 0, list[i].name));
                SetProgress(Locale.Text(RuntimeText.DownloadFailed), 0);
                m_InitFail = true;
                yield break;
            }
            targets[i] = target;
        }
        try
        {
            StagingFolder.Prepare(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("download failed" + e.Message);
            SetProgress(DiskSpace.IsFull(e) ? DiskSpace.FullText : Locale.Text(RuntimeText.DownloadCheckNetwork), 0);
            m_InitFail = true;
            yield break;
        }

        // Up to MaxDownloads requests are in flight; each completion starts the next one at once, on its
        // worker. Each file is hashed and written on its request's worker and checked here before it is
        // moved into place; the first failure stops the update (the others are abandoned) and commits nothing.
        // Bytes an interrupted attempt left for files of this list are resumed; any others are dropped.
        var urls = list.Select(e => GameConst.PackageUrl + ServerPath(UpdateFileCheck.EscapePath(e.name))).ToArray();
        // Small files are cheaper to fetch again than to keep resumable.
        var partials = new ResumablePartial?[list.Count];
        for (var i = 0; i < list.Count; i++) partials[i] = list[i].size >= ResumablePartial.MinSize ? ResumablePartial.For(dataPath, list[i], urls[i]) : null;
        ResumablePartial.Prune(dataPath, partials.OfType<ResumablePartial>().ToArray());
        var pipeline = new DownloadPipeline(list.Count, DeploymentSettings.Current.MaxDownloads, FileListTimeout, index =>
        {
            var remoteUrl = urls[index];
            var partial = partials[index];
            Log.Info(partial is { Length: > 0 } ? $"start download: {remoteUrl} (resuming after {partial.Length} bytes)" : "start download: " + remoteUrl);
            return new DownloadPipeline.Item(index, remoteUrl, new VerifiedFileDownload(targets[index]) { ListedSize = list[index].size, Resume = partial });
        });
        _downloads = pipeline;
        var committed = 0;
        ulong downloadedSize = 0;
        ulong lastlen = 0;
        const float dt = 0.5f;
        // The speed is bytes over wall-clock time: frames need not come at a steady rate.
        var ct = System.Diagnostics.Stopwatch.GetTimestamp();
        var desc = string.Empty;
        var cheatrate = m_RemoteVersion!.cheatrate;

        try
        {
            pipeline.Start();
            while (committed < list.Count)
            {
                while (pipeline.TakeFinished(out var item))
                {
                    var fetch = item.Fetch!;
                    _ = fetch.IsDone;
                    var failure = Finish(list[item.Index], item.File, fetch, item.Url);
                    if (failure is not null)
                    {
                        var (log, text) = failure.Value;
                        Log.Error(log);
                        SetProgress(text, 0);
                        m_InitFail = true;
                        DiscardStaged(staged);
                        yield break;
                    }
                    staged.Add(new UpdateCommit.StagedFile(list[item.Index].name, item.File.Target, item.File.StagedPath!, File.Exists(item.File.Target)));
                    committed++;
                    downloadedSize += (ulong)list[item.Index].size;
                    // Every verified file moves the bar, even when several finish in one frame.
                    SetProgress(desc, (float)downloadedSize / totalByteSize);
                }

                var now = downloadedSize + pipeline.ReceivedInFlight;
                SetProgress(desc, (float)now / totalByteSize);
                if (System.Diagnostics.Stopwatch.GetElapsedTime(ct).TotalSeconds >= dt)
                {
                    var speed = (long)Math.Ceiling((now - lastlen) / dt / 1024.0);
                    lastlen = now;
                    ct = System.Diagnostics.Stopwatch.GetTimestamp();
                    var shown = totalByteSize / 1024f / 1024f * cheatrate / 100f;
                    desc = Locale.Format(RuntimeText.DownloadProgress, shown, speed);
                }
                if (committed < list.Count) yield return null;
            }
        }
        finally
        {
            // Stopped by a failure or an abandoned boot: the rest is not waited for. The request disposes
            // its handler once its worker is done with it; what it leaves is swept at the next update.
            pipeline.Stop();
            _downloads = null;
        }
    }

    /// <summary>Checks one finished download, which stays staged; null when it is the listed file, else the log line and the screen text.</summary>
    private static (string Log, string Text)? Finish(JsonBundleInfo bundleInfo, VerifiedFileDownload file, WebFetch fetch, string remoteUrl)
    {
        string? problem;
        var writeError = file.WriteError;
        var full = file.DiskFull;
        try
        {
            problem = writeError is not null ? null : fetch.Failed ? fetch.Error ?? "no bytes received" : file.Verify(bundleInfo);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = null;
            writeError = e.Message;
            full = DiskSpace.IsFull(e);
        }
        // A local write failure is not the network's: it has its own text, and a full disk says so.
        if (writeError is not null) return ("download failed" + writeError, full ? DiskSpace.FullText : Locale.Text(RuntimeText.DownloadCheckNetwork));
        if (problem is not null)
            return (string.Format("Get pkg failed:> error={0}, bytes={1}, url={2}", problem, fetch.BodyLength, remoteUrl), Locale.Text(RuntimeText.DownloadFailed));
        return null;
    }

    /// <summary>
    /// Prefers the list committed by the last update. A freshly rebuilt folder has none, so the
    /// packaged list becomes the base for the comparison.
    /// </summary>
    private IEnumerator LoadLocalFileList()
    {
        var local = GameConst.DataPath + "/files.json";
        string text;
        string url;
        if (File.Exists(local))
        {
            url = local;
            text = File.ReadAllText(local);
        }
        else
        {
            url = Util.Path2Www(Engine.Platform.Application.streamingAssetsPath + "/data/files.json", true);
            var fetch = Begin(url, ConfigTimeout);
            while (!fetch.IsDone) yield return null;
            if (fetch.Failed)
            {
                LocalListFailed(fetch.Error ?? "no bytes received", url);
                yield break;
            }
            text = fetch.Text;
        }
        try
        {
            m_LocalFileInfo = JsonRecordIO.Parse<JsonFileInfo>(text);
        }
        catch (JsonException e)
        {
            LocalListFailed(e.Message, url);
        }
    }

    private void LocalListFailed(string error, string url)
    {
        Log.Error(string.Format("Get local filelist failed:> error={0}, url={1}", error, url));
        SetProgress(Locale.Text(RuntimeText.LocalInfoFailed), 0);
        m_InitFail = true;
    }

    private IEnumerator GetRemoteFileList()
    {
        if (m_InitFail) yield break;
        var url = GameConst.PackageUrl + ServerPath(string.Format("files_{0}.json", m_RemoteVersion!.resver));
        var fetch = Begin(url, FileListTimeout);
        while (!fetch.IsDone) yield return null;
        if (fetch.Failed)
        {
            Log.Error(string.Format("Get remote filelist failed:> error={0}, url={1}", fetch.Error ?? "no bytes received", url));
            SetProgress(Locale.Text(RuntimeText.RemoteInfoFailed), 0);
            m_InitFail = true;
            yield break;
        }
        var signed = new SignatureCheck();
        yield return CheckSigned(url, fetch.Bytes, signed, ReleaseSignature.FilesPinKey);
        if (!signed.Passed)
        {
            SetProgress(Locale.Text(RuntimeText.RemoteInfoFailed), 0);
            m_InitFail = true;
            yield break;
        }
        Log.Info("GetRemoteFileList url: " + url);
        try
        {
            var text = fetch.Text;
            var list = JsonRecordIO.Parse<JsonFileInfo>(text);
            if (FileListCheck.Problem(text, list) is { } problem)
            {
                Log.Error(string.Format("Get remote filelist failed:> error={0}, url={1}", problem, url));
                SetProgress(Locale.Text(RuntimeText.RemoteInfoFailed), 0);
                m_InitFail = true;
                yield break;
            }
            m_RemoteFileInfo = list;
        }
        catch (JsonException e)
        {
            Log.Error(e.Message);
            SetProgress(Locale.Text(RuntimeText.RemoteInfoFailed), 0);
            m_InitFail = true;
        }
    }

    /// <summary>
    /// Server entries that are new or differ from the local record, in server order: a different size
    /// or a different hash (SHA-256 when both records carry one, else MD5), so a fix that keeps a
    /// file's size still reaches the player.
    /// </summary>
    public List<JsonBundleInfo> GetUpdateList()
    {
        var local = new Dictionary<string, JsonBundleInfo>(m_LocalFileInfo?.bundleList.Count ?? 0);
        foreach (var e in m_LocalFileInfo?.bundleList ?? new List<JsonBundleInfo>()) local[e.name] = e;
        var result = new List<JsonBundleInfo>();
        foreach (var e in m_RemoteFileInfo?.bundleList ?? new List<JsonBundleInfo>())
            if (!local.TryGetValue(e.name, out var l) || !DataFolderCheck.SameFile(l, e)) result.Add(e);
        return result;
    }

    /// <summary>The installed application is too old: show the download dialog of this channel and environment.</summary>
    public void ForceUpdate()
    {
        var channel = GetChannelId();
        JsonUpdate? first = null;
        JsonUpdate? chosen = null;
        foreach (var u in m_RemoteVersion?.update_list ?? new List<JsonUpdate>())
        {
            first ??= u;
            if (u.channel == channel && u.env == GameConst.NET_ENV)
            {
                chosen = u;
                break;
            }
        }
        chosen ??= first;
        SetProgress(Locale.Text(RuntimeText.VersionTooOld), 0);
        if (!EngineObject.IsLive(UpdateView.Instance)) return;
        if (chosen is not null) UpdateView.Instance.ShowDialog(chosen.content, chosen.url);
        else UpdateView.Instance.ShowDialog(Locale.Text(RuntimeText.VersionTooOld), string.Empty);
    }

    /// <summary>Deletes the data folder with all its content.</summary>
    public void RepairClient()
    {
        // Directory.Delete throws on a missing folder, hence the test. Other IO errors reach the
        // caller, and the version fields in memory are not reset.
        if (Directory.Exists(GameConst.DataPath)) Directory.Delete(GameConst.DataPath, true);
    }

    /// <summary>Empties the data folder, keeping the folder itself.</summary>
    public void ClearAll() => DataFolders.Clear(GameConst.DataPath);
}
