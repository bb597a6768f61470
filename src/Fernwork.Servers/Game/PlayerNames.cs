using System.Globalization;
using System.Text;

namespace Fernwork.Servers.Game;

/// <summary>
/// What a player name may be: normalised to NFKC (so full-width and compatibility forms read as the
/// letters they show), without characters that show nothing or steer the text (controls, format and
/// zero-width characters, fillers), so two names that look alike are the same name.
/// </summary>
public static class PlayerNames
{
    /// <summary>The name as it is stored and shown, or null with <paramref name="why"/> set.</summary>
    public static string? Normalise(string raw, int maxLength, out string why)
    {
        why = string.Empty;
        string name;
        try
        {
            name = raw.Normalize(NormalizationForm.FormKC).Trim();
        }
        catch (ArgumentException)
        {
            // A lone surrogate half: not text at all.
            why = "the name is not valid text";
            return null;
        }

        if (name.Length == 0)
        {
            why = "the name is empty";
            return null;
        }

        var letters = new StringInfo(name).LengthInTextElements;
        if (letters > maxLength)
        {
            why = $"the name is longer than {maxLength} characters";
            return null;
        }

        for (var i = 0; i < name.Length; i++)
        {
            var rune = Rune.GetRuneAt(name, i);
            if (rune.IsBmp == false) i++;
            if (Invisible(rune))
            {
                why = $"the name holds the invisible or control character U+{rune.Value:X4}";
                return null;
            }

            // Two spaces in a row look like one.
            if (rune.Value == ' ' && i + 1 < name.Length && name[i + 1] == ' ')
            {
                why = "the name holds two spaces in a row";
                return null;
            }
        }

        return name;
    }

    /// <summary>Whether two (normalised) names are the same name to a player reading them.</summary>
    public static bool Collide(string a, string b) =>
        string.Equals(a.ToUpperInvariant(), b.ToUpperInvariant(), StringComparison.Ordinal);

    private static bool Invisible(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.Control:
            case UnicodeCategory.Format: // zero-width space and joiners, direction marks, BOM
            case UnicodeCategory.Surrogate:
            case UnicodeCategory.PrivateUse:
            case UnicodeCategory.OtherNotAssigned:
            case UnicodeCategory.LineSeparator:
            case UnicodeCategory.ParagraphSeparator:
            case UnicodeCategory.NonSpacingMark when rune.Value is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF:
                return true;
            case UnicodeCategory.SpaceSeparator:
                // NFKC turns the other spaces into this one; what is left (none today) is refused.
                return rune.Value != ' ';
        }

        // Letters and symbols that render as blank space.
        return rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x180E or 0x034F or 0xFFFC or 0xFFFD
            or (>= 0x17B4 and <= 0x17B5);
    }
}
