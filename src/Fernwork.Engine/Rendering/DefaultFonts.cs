using System.Diagnostics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// The font texts use when they name none: a CJK face (so Chinese and Latin both draw) with a
/// Latin fallback. Found from <see cref="OverridePath"/>, the FERNWORK_FONT variable, fontconfig,
/// then the usual Debian paths; with no font at all, one clear error is logged and text draws nothing.
/// </summary>
public static class DefaultFonts
{
    public const string EnvironmentVariable = "FERNWORK_FONT";
    private static readonly string[] s_KnownCjk = ["/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf"];
    private static readonly string[] s_KnownLatin = ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf"];
    private static Font? s_Default;
    private static bool s_Searched;
    private static bool s_Reported;

    /// <summary>A font file to use instead of the search (a settings override); set before the first text draws.</summary>
    public static string? OverridePath { get; set; }

    public static Font? Default
    {
        get
        {
            if (s_Default is { IsAlive: true }) return s_Default;
            if (s_Searched) return null;
            s_Searched = true;
            s_Default = Search();
            if (s_Default is null) ReportMissing("no font file found (set FERNWORK_FONT or install fonts-noto-cjk)");
            return s_Default;
        }
        set
        {
            s_Default = value;
            s_Searched = value is not null;
        }
    }

    /// <summary>Forgets the found font so the next use searches again.</summary>
    public static void Reset()
    {
        s_Default = null;
        s_Searched = false;
        s_Reported = false;
    }

    internal static void ReportMissing(string why)
    {
        if (s_Reported) return;
        s_Reported = true;
        Log.Error("FONT: " + why);
    }

    private static Font? Search()
    {
        var candidates = new List<(string Path, int Face)>();
        foreach (var p in new[] { OverridePath, Environment.GetEnvironmentVariable(EnvironmentVariable) })
            if (!string.IsNullOrEmpty(p)) candidates.Add((p, 0));
        // In the Noto CJK collection the simplified Chinese face is the third.
        foreach (var p in s_KnownCjk) candidates.Add((p, p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? 2 : 0));
        Font? primary = null;
        foreach (var (path, face) in candidates)
        {
            primary = TryOpen(path, face);
            if (primary is not null) break;
        }
        // Asking fontconfig starts a process, so it is only asked when the usual files are not there.
        if (primary is null && FontConfigMatch("Noto Sans CJK SC") is { } fc) primary = TryOpen(fc.Item1, fc.Item2);
        var latin = s_KnownLatin.Select(static p => TryOpen(p, 0)).FirstOrDefault(static f => f is not null) ?? AnyTrueType();
        if (primary is null) return latin;
        if (latin is not null) primary.Fallbacks.Add(latin);
        return primary;
    }

    private static Font? TryOpen(string path, int face)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var font = Font.FromFile(path, face);
            return font.Face is not null ? font : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static Font? AnyTrueType()
    {
        const string Root = "/usr/share/fonts";
        if (!Directory.Exists(Root)) return null;
        try
        {
            foreach (var f in Directory.EnumerateFiles(Root, "*.ttf", SearchOption.AllDirectories))
                if (TryOpen(f, 0) is { } font) return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Asks fontconfig for a family's file and face index (a fixed query, no outside input).</summary>
    private static (string, int)? FontConfigMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}|%{index}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) return null;
            var parts = output.Trim().Split('|');
            if (parts.Length != 2 || !File.Exists(parts[0])) return null;
            return (parts[0], int.TryParse(parts[1], out var i) ? i : 0);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
