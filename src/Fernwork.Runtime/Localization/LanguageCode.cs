namespace Fernwork.Runtime.Localization;

/// <summary>Language names as settings, command lines and the system write them ("zh-CN", "en_US.UTF-8"), in one form.</summary>
public static class LanguageCode
{
    /// <summary>
    /// Lower case, "-" between parts, without the system's encoding and modifier ("en_US.UTF-8@euro" → "en-us");
    /// null for nothing usable ("", "C", "POSIX", or characters no language name has).
    /// </summary>
    public static string? Normalise(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var s = text.Trim();
        var cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        s = s.Replace('_', '-').ToLowerInvariant();
        if (s.Length is 0 or > 35 || s is "c" or "posix") return null;
        foreach (var c in s)
            if (!(c is >= 'a' and <= 'z' || c is >= '0' and <= '9' || c == '-')) return null;
        return s.Trim('-').Length == 0 ? null : s;
    }

    /// <summary>The first part of a language name ("zh-cn" → "zh").</summary>
    public static string Primary(string code)
    {
        var dash = code.IndexOf('-');
        return dash < 0 ? code : code[..dash];
    }

    /// <summary>The language of the user's system, as the usual variables name it (LC_ALL, LC_MESSAGES, LANG), or null.</summary>
    public static string? FromSystem()
    {
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value)) continue;
            // The first set variable decides, even when it says "C": that is the user's choice of no language.
            return Normalise(value);
        }
        var culture = System.Globalization.CultureInfo.CurrentUICulture.Name;
        return Normalise(culture);
    }
}
