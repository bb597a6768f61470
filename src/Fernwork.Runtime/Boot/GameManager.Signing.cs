using System.Collections;

namespace Fernwork.Runtime.Boot;

/// <summary>
/// Signed releases: with a release key in the package (or added by "releasePublicKey"), the game
/// configuration and every record fetched from the update server are used only once their detached
/// signature verified; a client built with --unsigned runs updates unchecked and the boot says so.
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
            var package = PackagedReleaseKeys.Read();
            var settings = DeploymentSettings.Current;
            // Either source failing to read could be hiding a key: nothing is trusted then.
            var problem = package.Problem ?? (settings.Problem is { } p ? $"{DeploymentSettings.FileName} cannot be read ({p}), so the release keys it may add are unknown" : null);
            _trust = ReleaseTrust.From(package.Keys, settings.ReleasePublicKeys, problem);
            if (problem is not null) Log.Error("updates are refused: " + problem);
            if (_trust is null)
            {
                Log.Warning("updates are not signed: the package was built with --unsigned and settings.json adds no releasePublicKey, so the game configuration, version records, file lists and the online update script are used unchecked");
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
        if (trust.Problem is { } refused)
        {
            // Nothing can pass: the signature is not even fetched.
            check.Passed = false;
            Log.Error(string.Format("signature check failed: {0}, url={1}", refused, url));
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
