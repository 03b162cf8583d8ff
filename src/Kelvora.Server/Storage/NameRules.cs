using System.Text;

namespace Kelvora.Server.Storage;

/// <summary>What stored texts may contain, given how clients read them back.</summary>
internal static class NameRules
{
    // Group and category records are cut out of the answer text by braces and the first closing bracket,
    // and the app joins category names with "|": none of these may appear inside a name.
    private const string _forbiddenInListNames = "{}[]|";

    public static string ListName(string value, string what)
    {
        var name = Text(value, what);
        if (name.IndexOfAny(_forbiddenInListNames.ToCharArray()) >= 0)
        {
            throw new ArgumentException($"A {what} may not contain any of the characters {_forbiddenInListNames}.");
        }
        return name;
    }

    public static string Text(string value, string what)
    {
        var name = (value ?? "").Trim();
        if (name.Length == 0)
        {
            throw new ArgumentException($"The {what} is empty.");
        }
        if (name.Length > 200)
        {
            throw new ArgumentException($"The {what} is longer than 200 characters.");
        }
        if (name.Any(char.IsControl))
        {
            throw new ArgumentException($"The {what} contains control characters.");
        }
        return name.Normalize(NormalizationForm.FormC);
    }

    /// <summary>A file name safe to show and to use as a client-side extension source: letters, digits, "-", "_" and ".".</summary>
    public static string PackageFileName(string original)
    {
        var lastPart = original.Replace('\\', '/').Split('/').LastOrDefault() ?? "";
        var builder = new StringBuilder();
        foreach (var c in lastPart.Normalize(NormalizationForm.FormD))
        {
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')
            {
                builder.Append(c);
            }
            else if (char.GetUnicodeCategory(c) != System.Globalization.UnicodeCategory.NonSpacingMark)
            {
                builder.Append('_');
            }
        }
        var safe = builder.ToString().TrimStart('.');
        if (safe.Length > 100)
        {
            safe = safe[^100..];
        }
        return string.IsNullOrEmpty(Path.GetFileNameWithoutExtension(safe)) ? "package.zip" : safe;
    }
}
