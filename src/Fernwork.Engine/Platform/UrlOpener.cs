using System.Diagnostics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Platform;

/// <summary>
/// Opens a web address in the user's browser. Only http and https addresses are opened: the
/// address often comes from a server, and must not open local files or other handlers.
/// </summary>
public static class UrlOpener
{
    /// <summary>Replaces the browser launch (tests, headless runs).</summary>
    public static Action<string>? Override { get; set; }

    public static bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"OpenURL: refused \"{url}\" (only http and https addresses are opened)");
            return false;
        }
        if (Override is { } hook)
        {
            hook(uri.AbsoluteUri);
            return true;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"OpenURL: cannot start a browser for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
