namespace Kelvora.App;

/// <summary>A translated label between a fixed prefix and suffix, which are neither translated nor upper-cased.</summary>
public sealed class TextTranslatePrefix : TextTranslate
{
    public string prefix = "";
    public string suffix = "";

    public string Prefix
    {
        get => prefix;
        set
        {
            prefix = value ?? "";
            TranslateText();
        }
    }

    public string Suffix
    {
        get => suffix;
        set
        {
            suffix = value ?? "";
            TranslateText();
        }
    }

    public override void TranslateText()
    {
        base.TranslateText();
        if (Exists(text))
        {
            text.Content = prefix + text.Content + suffix;
        }
    }
}
