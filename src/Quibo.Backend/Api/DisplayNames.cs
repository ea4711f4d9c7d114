using System.Globalization;
using System.Text;
using Quibo.Backend.Storage;

namespace Quibo.Backend.Api;

/// <summary>
/// What a display name may be. A name is kept in Unicode form C with the spaces around it trimmed; it
/// must show at least one visible character and may not carry controls, bidirectional overrides or other
/// invisible formatting. Names are unique on their key: compatibility form, invisible joiners removed,
/// runs of spaces as one, case folded, so that "Duck", "ｄｕｃｋ" and "duck " are one name.
/// </summary>
internal static class DisplayNames
{
    /// <summary>Checks and normalises a requested name; on refusal, the reason for errorDetails.</summary>
    public static bool TryNormalize(string? raw, int minLength, int maxLength, out DisplayName name, out string problem)
    {
        name = default;
        if (string.IsNullOrEmpty(raw))
        {
            problem = "The DisplayName field is required.";
            return false;
        }
        if (HasLoneSurrogate(raw))
        {
            problem = "The DisplayName field is not valid text.";
            return false;
        }

        var display = raw.Normalize(NormalizationForm.FormC).Trim();
        var visible = false;
        for (var i = 0; i < display.Length; i++)
        {
            var code = char.ConvertToUtf32(display, i);
            if (char.IsSurrogatePair(display, i)) i++;
            if (IsBidiControl(code))
            {
                problem = "The DisplayName field must not contain bidirectional controls.";
                return false;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(code);
            switch (category)
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    problem = "The DisplayName field must not contain control characters.";
                    return false;
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.Surrogate:
                    problem = "The DisplayName field is not valid text.";
                    return false;
                case UnicodeCategory.Format when code is not (0x200C or 0x200D):
                    problem = "The DisplayName field must not contain invisible characters.";
                    return false;
            }
            visible |= IsVisible(code, category);
        }
        if (!visible)
        {
            problem = "The DisplayName field must contain a visible character.";
            return false;
        }
        if (display.Length < minLength || display.Length > maxLength)
        {
            problem = $"The DisplayName field must be between {minLength} and {maxLength} characters.";
            return false;
        }
        name = new DisplayName(display, KeyOf(display));
        problem = "";
        return true;
    }

    /// <summary>The form names are unique on.</summary>
    public static string KeyOf(string display)
    {
        var compat = display.Normalize(NormalizationForm.FormKC);
        var key = new StringBuilder(compat.Length);
        var space = false;
        foreach (var rune in compat.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                space = key.Length > 0;
                continue;
            }
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.Format) continue;
            if (space) key.Append(' ');
            space = false;
            // Upper then lower folds the pairs that a single lowering leaves apart (e.g. the final sigma).
            key.Append(Rune.ToLowerInvariant(Rune.ToUpperInvariant(rune)).ToString());
        }
        return key.ToString().Normalize(NormalizationForm.FormC);
    }

    private static bool IsBidiControl(int code) =>
        code is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    private static bool IsVisible(int code, UnicodeCategory category)
    {
        if (category is UnicodeCategory.SpaceSeparator or UnicodeCategory.Format
            or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return false;
        if (code is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x17B4 or 0x17B5 or 0x180E) return false;
        return !char.IsWhiteSpace((char)Math.Min(code, 0xFFFF)) || code > 0xFFFF;
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return true;
                i++;
            }
            else if (char.IsLowSurrogate(s[i])) return true;
        }
        return false;
    }
}
