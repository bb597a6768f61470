using System.Collections;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// Signed releases: with "releasePublicKey" set, a record fetched from the update server is used
/// only once its detached signature verified; without it, updates run unchecked and the boot says so once.
/// </summary>
public sealed partial class GameManager
{
    private ReleaseTrust? _trust;
    private bool _trustRead;

    /// <summary>The outcome of one signature check, filled in by <see cref="CheckSigned"/>.</summary>
    private sealed class SignatureCheck
    {
        public bool Passed { get; set; }
    }

    /// <summary>The configured trust, read once per boot driver; null when updates are not signed.</summary>
    private ReleaseTrust? Trust
    {
        get
        {
            if (_trustRead) return _trust;
            _trustRead = true;
            _trust = ReleaseTrust.From(DeploymentSettings.Current.ReleasePublicKeys);
            if (_trust is null)
            {
                Log.Warning("updates are not signed: settings.json has no releasePublicKey, so version records, file lists and the online update script are used unchecked");
            }
            return _trust;
        }
    }

    /// <summary>
    /// Fetches the signature of the record received from <paramref name="url"/> and checks it (and,
    /// when given, the version record's pin of it). Passes at once when updates are not signed.
    /// </summary>
    private IEnumerator CheckSigned(string url, byte[] record, SignatureCheck check, string? pinKey = null)
    {
        var trust = Trust;
        if (trust is null)
        {
            check.Passed = true;
            yield break;
        }
        var sigUrl = ReleaseSignature.SignatureUrl(url);
        var fetch = Begin(sigUrl, ConfigTimeout);
        while (!fetch.IsDone) yield return null;
        var problem = fetch.Failed
            ? $"no signature at {sigUrl} ({fetch.Error ?? "empty body"})"
            : trust.Check(record, fetch.Bytes);
        if (problem is null && pinKey is not null) problem = ReleaseTrust.CheckPin(m_RemoteVersionStr, pinKey, record);
        check.Passed = problem is null;
        if (check.Passed) Log.Info("signature verified: " + url);
        else Log.Error(string.Format("signature check failed: {0}, url={1}", problem, url));
    }

    /// <summary>A signed version record older than the committed content would roll the client back: refused.</summary>
    private bool IsRollback(JsonVersion remote, string url)
    {
        if (Trust is null || m_DataVersion is null || remote.resver >= m_DataVersion.resver) return false;
        Log.Error(string.Format("refused an older signed release: the version record has resver {0}, below the committed {1}, url={2}",
            remote.resver, m_DataVersion.resver, url));
        return true;
    }
}
