using System.Globalization;
using System.Text;
using Fernwork.Engine.Hosting;
using Fernwork.Runtime.Lua;

namespace Fernwork.Runtime.Platform;

/// <summary>
/// The runtime's figures on the developer overlay (F1): the scripts' memory as collectgarbage("count")
/// reports it, the bundles loaded, and the game socket's bytes in and out. Read from the services'
/// singletons when the overlay asks, so a service that is not running simply shows nothing.
/// </summary>
public static class OverlayFigures
{
    private static int s_Installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref s_Installed, 1) != 0) return;
        OverlayStats.Register("lua", AppendLua);
        OverlayStats.Register("bundles", AppendBundles);
        OverlayStats.Register("net", AppendNet);
    }

    private static void AppendLua(StringBuilder sb)
    {
        if (LuaManager.GetMainState() is not { IsDisposed: false } lua) return;
        sb.Append("Lua ");
        AppendKb(sb, lua.MemoryKb * 1024L);
    }

    private static void AppendBundles(StringBuilder sb)
    {
        if (ResourceManager.Instance is not { } rm) return;
        sb.Append("bundles ").Append(rm.m_AssetBundleInfos.Count);
    }

    private static void AppendNet(StringBuilder sb)
    {
        sb.Append("net in ");
        AppendKb(sb, GameSocket.TotalBytesRead);
        sb.Append(" out ");
        AppendKb(sb, GameSocket.TotalBytesWritten);
    }

    private static void AppendKb(StringBuilder sb, long bytes)
    {
        if (bytes >= 10L * 1024 * 1024) sb.Append((bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture)).Append(" MB");
        else sb.Append((bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture)).Append(" KB");
    }
}
