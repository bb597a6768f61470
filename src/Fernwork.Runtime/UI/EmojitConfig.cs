using Fernwork.Engine.Assets;

namespace Fernwork.Runtime.UI;

/// <summary>The emoji and palette tables rich texts read.</summary>
public interface IEmojitConfigSource
{
    Dictionary<string, EmojitInfo> EmojitDict { get; }

    Dictionary<string, string> ColorDict1 { get; }

    Dictionary<string, string> ColorDict2 { get; }

    IObjectTemplate? AniPrefab { get; }
}

/// <summary>
/// Where rich texts find the emoji configuration. The resource manager sets <see cref="Source"/>
/// (itself, implementing <see cref="IEmojitConfigSource"/> over its m_ tables, or an
/// <see cref="EmojitTables"/> it fills); until then texts see empty tables.
/// </summary>
public static class EmojitConfig
{
    private static readonly EmojitTables s_Empty = new();

    public static IEmojitConfigSource? Source { get; set; }

    public static IEmojitConfigSource Current => Source ?? s_Empty;
}

/// <summary>Emoji and palette tables filled from an <see cref="EmojitData"/> component.</summary>
public sealed class EmojitTables : IEmojitConfigSource
{
    public Dictionary<string, EmojitInfo> m_EmojitDict { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> m_ColorDict1 { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> m_ColorDict2 { get; } = new(StringComparer.Ordinal);

    public IObjectTemplate? m_AniPrefab { get; private set; }

    Dictionary<string, EmojitInfo> IEmojitConfigSource.EmojitDict => m_EmojitDict;

    Dictionary<string, string> IEmojitConfigSource.ColorDict1 => m_ColorDict1;

    Dictionary<string, string> IEmojitConfigSource.ColorDict2 => m_ColorDict2;

    IObjectTemplate? IEmojitConfigSource.AniPrefab => m_AniPrefab;

    /// <summary>Replaces every table with the content of <paramref name="emojitData"/>; later duplicate keys win.</summary>
    public void InitEmojiConfig(EmojitData emojitData)
    {
        ArgumentNullException.ThrowIfNull(emojitData);
        m_AniPrefab = emojitData.m_AniPrefab;
        m_EmojitDict.Clear();
        foreach (var info in emojitData.m_Data ?? []) m_EmojitDict[info.m_Key] = info;
        Fill(m_ColorDict1, emojitData.m_Colors1);
        Fill(m_ColorDict2, emojitData.m_Colors2);
    }

    private static void Fill(Dictionary<string, string> dict, ColorInfo[]? colors)
    {
        dict.Clear();
        foreach (var c in colors ?? []) dict[c.m_Key] = ColorTag(c.m_Color);
    }

    /// <summary>"&lt;color=#rrggbbaa&gt;" with lower-case digits.</summary>
    public static string ColorTag(Color32 c) => $"<color=#{c.r:x2}{c.g:x2}{c.b:x2}{c.a:x2}>";
}
