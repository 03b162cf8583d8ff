/*
 * Reduces a name to lower-case ASCII letters and digits, with each run of other characters between
 * them turned into one underscore.
 */
using System.Globalization;
using System.Text;

namespace Kelvora.Packaging;

/// <summary>File-name forms of product names: "Canapé Alba" gives "canape_alba".</summary>
public static class Slug
{
    public static string Of(string text)
    {
        var builder = new StringBuilder();
        foreach (var c in text.Normalize(NormalizationForm.FormD))
        {
            // FormD splits "é" into "e" and a mark; unskipped, the mark would give "e_".
            if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) continue;
            if (char.IsAsciiLetterOrDigit(c)) builder.Append(char.ToLowerInvariant(c));
            else if (builder.Length > 0 && builder[^1] != '_') builder.Append('_');
        }
        var slug = builder.ToString().Trim('_');
        // Text without ASCII letters or digits, such as "---", becomes "model".
        return slug.Length == 0 ? "model" : slug;
    }
}
