using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fernwork.Engine.Platform;

namespace Fernwork.Runtime.Boot;

/// <summary>The boot routine and its steps.</summary>
public sealed partial class GameManager
{
    /// <summary>Seconds each boot request may take; tests shorten it.</summary>
    internal static int ConfigTimeout { get; set; } = 10;
    private const int MaxAttempts = 3;

    private static string CacheBust() => EngineRandom.Range(0, 1000000).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private IEnumerator _StartInit(bool rebuild)
    {
        StartupTrace.Mark("boot routine: start");
        if (!ReadPackageVersion()) yield break;
        yield return InitConfig();
        StartupTrace.Mark("boot routine: local config read");
        ChooseLanguage();
        StartupTrace.Mark("boot routine: language chosen");

        if (!(GameConst.AssetbundleMode && GameConst.UpdateMode))
        {
            m_DataVersionStr = m_PackageVersionStr;
            m_RemoteVersionStr = m_PackageVersionStr;
            m_DataVersion = JsonRecordIO.Parse<JsonVersion>(m_PackageVersionStr);
            m_RemoteVersion = JsonRecordIO.Parse<JsonVersion>(m_PackageVersionStr);
            if (Main.Instance?.m_TestEditor == true) yield return BuildUpdateViewForEditor();
            if (m_InitFail) yield break;
        }
        else
        {
            if (rebuild)
            {
                yield return RebuildLocalDir();
                if (m_InitFail) yield break;
            }
            yield return BuildUpdateView();
            if (m_InitFail) yield break;
            yield return CheckClearPackage();
            if (m_InitFail) yield break;
            yield return GetGameConfig();
            if (m_InitFail) yield break;
            yield return UpdateConfig();
            if (m_InitFail) yield break;
            yield return UpdateResource();
            if (m_InitFail) yield break;
            // The update may have brought new texts.
            LocaleTables.ReadGameTables();
        }

        StartupTrace.Mark("boot routine: versions and update done");
        yield return InitResource();
        if (m_InitFail) yield break;
        StartupTrace.Mark("boot routine: resources initialised");
        yield return LuaInited();
        if (m_InitFail) yield break;
        StartupTrace.Mark("boot routine: scripts' Init called");
        SetProgress(Locale.Text(RuntimeText.Done), 1);
        while (EngineObject.IsLive(UpdateView.Instance) && UpdateView.Instance.IsWaiting()) yield return null;

        Engine.Assets.AssetMemory.UnloadUnusedAssets();
        StartupTrace.Mark("boot routine: unused assets unloaded");
        m_Init = true;
        CallScriptsMain();
        StartupTrace.Mark("boot routine: scripts' Main called");
    }

    /// <summary>The packaged version text: the entry's own record on phones and in the editor, else the packaged file when present.</summary>
    /// <remarks>A damaged installation cannot be repaired from here: it is named in one error line and the boot stops.</remarks>
    private bool ReadPackageVersion()
    {
        var text = Main.Instance?.m_Version;
        var source = "the entry's version record";
        if (!Application.isMobilePlatform && !Application.isEditor)
        {
            var file = Application.streamingAssetsPath + "/data/version.json";
            if (File.Exists(file))
            {
                text = File.ReadAllText(file);
                source = file;
            }
        }
        if (text is null)
        {
            Log.Error("ReadPackageVersion Error: no packaged version record (package/data/version.json)");
            m_InitFail = true;
            return false;
        }
        try
        {
            m_PackageVersion = JsonRecordIO.Parse<JsonVersion>(text);
            m_PackageVersionStr = text;
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"ReadPackageVersion Error: {source} cannot be read: {e.Message}");
            m_InitFail = true;
            return false;
        }
    }

    private IEnumerator InitConfig()
    {
        var fetch = Begin(Util.Path2Www(Application.streamingAssetsPath + "/config.json", true), ConfigTimeout);
        while (!fetch.IsDone) yield return null;
        m_LocalConfigObject = null;
        if (fetch.Failed) yield break;
        try
        {
            m_LocalConfigObject = JsonRecordIO.ParseObjectOrNull(fetch.Text, "config.json");
        }
        catch (JsonException e)
        {
            Log.Warning($"InitConfig: config.json is not valid JSON: {e.Message}");
        }
    }

    /// <summary>The language of the runtime's texts, chosen again at every boot (a repair too) from the command line, the saved choice and the settings.</summary>
    private void ChooseLanguage()
    {
        LocaleTables.ReadGameTables();
        var configured = m_LocalConfigObject?["language"] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        Locale.ChooseAtStart(Locale.CommandLine, DeploymentSettings.Current.Language, configured);
    }

    private IEnumerator BuildUpdateViewForEditor()
    {
        SetProgress("BuildUpdateViewForEditor", 0);
        yield break;
    }

    private IEnumerator GetGameConfig()
    {
        var tries = 0;
        var done = false;
        var url = string.Format("{0}?ran={1}", GameConst.GameConfigUrl, CacheBust());
        SetProgress(Locale.Text(RuntimeText.FetchingConfig), 0);
        while (true)
        {
            var fetch = Begin(url, ConfigTimeout);
            while (!fetch.IsDone) yield return null;
            if (fetch.Failed)
            {
                Log.Warning(string.Format("GetGameConfig failed:> error={0}, bytes={1}, url={2}", fetch.Error, fetch.Bytes.Length, url));
            }
            else
            {
                done = true;
                // The configuration names the update, game and media servers: a signed client uses only a signed one.
                var signed = new SignatureCheck();
                yield return CheckSigned(url, fetch.Bytes, signed);
                if (!signed.Passed)
                {
                    FailBoot(Locale.Text(RuntimeText.ConfigFailed));
                    yield break;
                }
                m_GameConfigStr = fetch.Text;
                try
                {
                    // A key named twice is unreadable, like broken JSON: every later lookup of the object would throw.
                    m_GameConfig = JsonRecordIO.ParseObjectOrNull(m_GameConfigStr, "the game configuration");
                    CheckUpdateServerAddress(url);
                }
                catch (JsonException e)
                {
                    Log.Error(string.Format("GetGameConfig  failed:> error={0} url={1} content={2}", e.Message, url, m_GameConfigStr));
                    FailBoot(Locale.Text(RuntimeText.ConfigFailed));
                }
            }
            if (done) yield break;
            if (++tries >= MaxAttempts)
            {
                FailBoot(Locale.Text(RuntimeText.ConfigFailed));
                yield break;
            }
            SetProgress(Locale.Text(RuntimeText.ConfigRetry), 0);
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>Without an update-server address the update cannot go on: say so instead of stopping silently.</summary>
    private void CheckUpdateServerAddress(string url)
    {
        if (m_GameConfig is not null && m_GameConfig["resourceUpdateUrl"] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0)
        {
            // An address from the network names a web server, never the player's own files.
            if (Uri.TryCreate(s, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)) return;
            Log.Error(string.Format("GetGameConfig failed:> the game configuration's \"resourceUpdateUrl\" is not an http or https address: {0}, url={1}", s, url));
            FailBoot(Locale.Text(RuntimeText.ConfigNoUpdateUrl));
            return;
        }
        Log.Error(string.Format("GetGameConfig failed:> the game configuration has no \"resourceUpdateUrl\", url={0}", url));
        FailBoot(Locale.Text(RuntimeText.ConfigNoUpdateUrl));
    }

    /// <summary>Shows a failure text and stops the boot, but only during the boot itself.</summary>
    private void FailBoot(string text)
    {
        if (m_Init) return;
        m_InitFail = true;
        SetProgress(text, 0);
    }

    private IEnumerator UpdateConfig()
    {
        yield return GetRemoteVersion();
        if (m_InitFail) yield break;
        yield return GetOnlineUpdate();
        if (EngineObject.IsLive(UpdateView.Instance)) UpdateView.Instance.ResetContent();
    }

    private static string ServerPath(string name) => string.Format("{0}/{1}/{2}", Util.CndName, Util.PlatformName, name);

    private IEnumerator GetRemoteVersion()
    {
        var tries = 0;
        string url;
        try
        {
            url = GameConst.PackageUrl + ServerPath("version.json") + string.Format("?ran={0}", CacheBust());
        }
        catch (InvalidOperationException e)
        {
            Log.Error(string.Format("GetRemoteVersion  failed : error={0}, url={1}", e.Message, ""));
            FailBoot(Locale.Text(RuntimeText.RemoteVersionFailed));
            yield break;
        }
        SetProgress(Locale.Text(RuntimeText.FetchingRemoteVersion), 0);
        while (true)
        {
            var fetch = Begin(url, ConfigTimeout);
            while (!fetch.IsDone) yield return null;
            if (!fetch.Failed)
            {
                var text = fetch.Text;
                var signed = new SignatureCheck();
                yield return CheckSigned(url, fetch.Bytes, signed);
                if (!signed.Passed)
                {
                    FailBoot(Locale.Text(RuntimeText.RemoteVersionFailed));
                    yield break;
                }
                try
                {
                    // Checked as the object the merge will write, so a record that cannot be committed is refused before any download.
                    // The trial merge also refuses text the commit could not write back (a lone "\ud800").
                    JsonRecordIO.MergeVersion(text, m_PackageVersion.enginever, 0);
                    var remote = JsonRecordIO.Parse<JsonVersion>(text);
                    if (IsRollback(remote, url))
                    {
                        FailBoot(Locale.Text(RuntimeText.RemoteVersionFailed));
                        yield break;
                    }
                    m_RemoteVersion = remote;
                    m_RemoteVersionStr = text;
                }
                catch (JsonException e)
                {
                    Log.Error(string.Format("GetRemoteVersion  failed \nerror={0} \nurl={1} \ncontent={2}", e.Message, url, text));
                    FailBoot(Locale.Text(RuntimeText.RemoteVersionFailed));
                }
                yield break;
            }
            Log.Warning(string.Format("GetRemoteVersion  failed : error={0}, url={1}", fetch.Error ?? "empty body", url));
            if (++tries >= MaxAttempts)
            {
                FailBoot(Locale.Text(RuntimeText.RemoteVersionFailed));
                yield break;
            }
            SetProgress(Locale.Text(RuntimeText.RemoteVersionRetry), 0);
            yield return new WaitForSeconds(1f);
        }
    }

    private IEnumerator GetOnlineUpdate()
    {
        if (m_RemoteVersion is null || m_DataVersion is null || m_RemoteVersion.updatever < m_DataVersion.resver)
        {
            m_OnlineUpdate = null;
            yield break;
        }
        SetProgress(Locale.Text(RuntimeText.FetchingUpdateScript), 0);
        const string name = "onlineupdate.txt";
        var url = GameConst.PackageUrl + ServerPath(name) + string.Format("?ran={0}", CacheBust());
        var fetch = Begin(url, ConfigTimeout);
        while (!fetch.IsDone) yield return null;
        if (fetch.Failed)
        {
            Log.Warning(string.Format("get remote {3} failed:> error={0}, bytes={1}, url={2}", fetch.Error, fetch.Bytes.Length, url, name));
            yield break;
        }
        var signed = new SignatureCheck();
        yield return CheckSigned(url, fetch.Bytes, signed, ReleaseSignature.OnlineUpdatePinKey);
        if (!signed.Passed)
        {
            // Left unchanged, as for a script that did not arrive; but a forged one stops the boot.
            FailBoot(Locale.Text(RuntimeText.UpdateScriptFailed));
            yield break;
        }
        Log.Info("get onlineupdate success: " + fetch.Bytes.Length + ", " + url);
        m_OnlineUpdate = fetch.Bytes;
    }

    private IEnumerator GetDataVersion()
    {
        var fetch = Begin(Util.Path2Www(GameConst.DataPath + "/version.json", false), ConfigTimeout);
        while (!fetch.IsDone) yield return null;
        if (fetch.Failed)
        {
            m_DataVersion = null;
            yield break;
        }
        try
        {
            var text = fetch.Text;
            m_DataVersion = JsonRecordIO.Parse<JsonVersion>(text);
            m_DataVersionStr = text;
        }
        catch (JsonException)
        {
            m_DataVersion = null;
            m_DataVersionStr = null;
        }
    }

    private WebFetch Begin(string url, int timeout, Engine.Web.DownloadHandler? handler = null)
    {
        var fetch = WebFetch.Start(url, timeout, handler);
        _inFlight = fetch;
        return fetch;
    }

    /// <summary>Asks the update server again whether it moved on since the boot, then calls back with the data version text.</summary>
    public void RecheckVersion(Action<string?, object?> lf, object? data)
    {
        if (m_RecheckVersionRoutine is { IsDone: false })
        {
            StopRoutine(m_RecheckVersionRoutine);
            // The stopped re-check never calls back: its script function and user value go now.
            Fernwork.Runtime.Lua.LuaCallbacks.Release(_recheckCallback);
            Fernwork.Runtime.Lua.LuaCallbacks.ReleaseUser(_recheckData);
        }
        _recheckCallback = lf;
        _recheckData = data;
        m_RecheckVersionRoutine = StartRoutine(_RecheckVersion(lf, data));
    }

    private Action<string?, object?>? _recheckCallback;
    private object? _recheckData;

    private IEnumerator _RecheckVersion(Action<string?, object?> lf, object? data)
    {
        if (GameConst.UpdateMode)
        {
            yield return GetRemoteVersion();
            yield return GetOnlineUpdate();
            // Without a data record there is no content version to keep: writing one would claim version 0
            // and the next boot would empty the downloaded content.
            if (m_DataVersion is null) Log.Error("_RecheckVersion Error: no local version record; version.json left as it is");
            else MergeRemoteVersion(m_DataVersion.resver);
        }
        m_RecheckVersionRoutine = null;
        _recheckCallback = null;
        _recheckData = null;
        lf(m_DataVersionStr, data);
    }

    private void MergeRemoteVersion(int resver)
    {
        try
        {
            var (text, record) = JsonRecordIO.MergeVersion(m_RemoteVersionStr, m_PackageVersion.enginever, resver);
            JsonRecordIO.WriteText(GameConst.DataPath + "/version.json", text);
            m_DataVersionStr = text;
            m_DataVersion = record;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("_RecheckVersion Error" + e.Message);
        }
    }
}
