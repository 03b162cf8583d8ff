using Kelvora.Engine.Scene;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>A label whose text is looked up by key, again at each activation and each language change.</summary>
public class TextTranslate : Component
{
    public string textKey = "";
    public UiText? text;
    public bool toUppercase;

    /// <summary>Rewrites the label with the text of <see cref="textKey"/> in the current language.</summary>
    public virtual void TranslateText()
    {
        if (!Exists(text))
        {
            return;
        }

        var value = TranslationManager.GetTranslatedValue(textKey);
        text.Content = toUppercase ? value.ToUpperInvariant() : value;
    }

    protected override void OnCreate()
    {
        text = GetComponent<UiText>();
        TranslationManager.AddTextObject(this);
    }

    protected override void OnEnable() => TranslateText();
}
