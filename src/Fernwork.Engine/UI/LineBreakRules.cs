namespace Fernwork.Engine.UI;

/// <summary>
/// The usual line-breaking rules of Chinese and Japanese text: characters a line may not start with
/// (closing and pausing punctuation, small kana, the prolonged sound mark) and characters a line may not
/// end with (opening brackets and quotes, currency signs that lead a number).
/// </summary>
public static class LineBreakRules
{
    private const string NoStart =
        "!%),.:;?]}¢°’”‰′″℃、。〃々〆〉》」』】〕〗〙〛〞〟ー゛゜ゝゞ・ヽヾ" +
        "ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶ" +
        "！＂％＇），．：；？］｝～｡｣､･ｰ…‥–—";

    private const string NoEnd = "([{£¥‘“〈《「『【〔〖〘〚〝（［｛｢￡￥＄";

    public static bool MayNotStartLine(char c) => NoStart.Contains(c);

    public static bool MayNotEndLine(char c) => NoEnd.Contains(c);
}
