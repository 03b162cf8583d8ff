using System.Collections;
using System.Globalization;
using System.Text;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Net;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// Picks the language (the user's earlier choice, else French on a French device, else English),
/// looks texts up by key and rewrites the registered labels whenever the language changes.
/// </summary>
public sealed class TranslationManager : Component
{
    /// <summary>Holds the code of the language the user chose; the same for every account and token.</summary>
    public const string PrefLanguageKey = "selectedLanguage";

    // Earlier versions suffixed the key with the access token, which changes at every refresh.
    private const string _tokenSuffixedPrefLanguageKey = "selectedLanguage_";

    private const string _selectedParameter = "selected";

    private static TranslationManager? _instance;

    public Translation? currentTranslation;
    public Translation? defaultTranslationEng;
    public readonly List<TextTranslate> textObjectsUi = [];

    /// <summary>Parent of the language buttons: one child per language, named by its code.</summary>
    public SceneObject? langButtonParent;

    public TextAsset defaultEnglishTranslation = new("defaultEnglishTranslation", DefaultEnglishTranslation.Json);
    public Animator? lastSelectedButton;

    public static TranslationManager? instance => Exists(_instance) ? _instance : null;

    /// <summary>The folder of the translation files: "lang" in the read-only data folder.</summary>
    public static string TranslationPath => AppEnvironment.Paths.ReadOnlyDataPath + "/lang";

    /// <summary>The text of the key in the current language, falling back to English; "" when neither has it.</summary>
    public static string GetTranslatedValue(string key)
    {
        Log.Info("Trad key : " + key);
        var manager = instance;
        if (manager is null)
        {
            return "";
        }

        var translation = manager.currentTranslation is { } current && current.ContainKey(key)
            ? current
            : manager.defaultTranslationEng;
        if (translation is null)
        {
            return "";
        }

        if (!translation.ContainKey(key))
        {
            Log.Error("string key not found:" + key + " (total:" + translation.Count + " values)");
        }

        return translation.GetValue(key);
    }

    public static void AddTextObject(TextTranslate textUi)
    {
        ArgumentNullException.ThrowIfNull(textUi);
        if (instance is { } manager && !manager.textObjectsUi.Contains(textUi))
        {
            manager.textObjectsUi.Add(textUi);
        }
    }

    /// <summary>Applies English at once, any other language once its file is read.</summary>
    public bool SwitchLang(string code)
    {
        if (code == "en")
        {
            ApplyTranslation(defaultTranslationEng);
        }
        else
        {
            StartTask(RequestFile(TranslationPath + "/" + code + ".json"));
        }

        return true;
    }

    /// <summary>Switches and remembers the choice for the next starts.</summary>
    public void SwitchLangButton(string code)
    {
        SwitchLang(code);
        AppEnvironment.Settings.SetString(PrefLanguageKey, code);
    }

    /// <summary>Makes the translation current and rewrites every label; a missing one changes nothing.</summary>
    public void ApplyTranslation(Translation? t)
    {
        if (t is null)
        {
            Log.Error("empty or currupted translation file");
            return;
        }

        Log.Info("Change translation to " + t.LangCode);
        currentTranslation = t;
        textObjectsUi.RemoveAll(label => !Exists(label));
        foreach (var label in textObjectsUi.ToList())
        {
            label.TranslateText();
        }

        MarkLangButton(t.LangCode);
    }

    public Translation? DeserializeTranslation(string txt) => Translation.Deserialize(txt);

    /// <summary>Sets the parent of the language buttons and makes each button switch to its language.</summary>
    public void SetLangButtons(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        langButtonParent = parent;
        foreach (var child in parent.Transform.Children)
        {
            var code = child.SceneObject.Name;
            child.SceneObject.GetComponent<Button>()?.OnClick.AddListener(() => SwitchLangButton(code));
        }

        if (currentTranslation is not null)
        {
            MarkLangButton(currentTranslation.LangCode);
        }
    }

    /// <summary>Whether the device is set to French, in its display or its format language.</summary>
    public static bool IsDeviceFrench() =>
        CultureInfo.CurrentUICulture.TwoLetterISOLanguageName == "fr" || CultureInfo.CurrentCulture.TwoLetterISOLanguageName == "fr";

    protected override void OnCreate()
    {
        _instance = this;
        defaultTranslationEng = Translation.Deserialize(defaultEnglishTranslation.Text);

        // Labels made before the manager register now, so the first language reaches them too.
        foreach (var label in SceneObject.FindComponents<TextTranslate>(includeInactive: true))
        {
            AddTextObject(label);
        }

        var stored = StoredLanguage();
        if (stored is not null)
        {
            SwitchLang(stored);
        }
        else if (IsDeviceFrench())
        {
            SwitchLang("fr");
        }
        else
        {
            ApplyTranslation(defaultTranslationEng);
        }
    }

    private static string? StoredLanguage()
    {
        var settings = AppEnvironment.Settings;
        if (settings.HasKey(PrefLanguageKey))
        {
            return settings.GetString(PrefLanguageKey);
        }

        // Moves a choice stored under the older token-suffixed key, once, and drops that key.
        var oldKey = _tokenSuffixedPrefLanguageKey + WebPlayerPref.getToken();
        if (!settings.HasKey(oldKey))
        {
            return null;
        }

        var code = settings.GetString(oldKey);
        settings.DeleteKey(oldKey);
        if (code.Length == 0)
        {
            return null;
        }

        settings.SetString(PrefLanguageKey, code);
        return code;
    }

    private IEnumerator RequestFile(string path)
    {
        string text;
        if (path.Contains("://", StringComparison.Ordinal))
        {
            var request = WebRequest.Get(path).Send();
            yield return request;
            text = request.Text;
        }
        else
        {
            try
            {
                text = File.ReadAllText(path, Encoding.UTF8);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Log.Error("Translation file could not be read: " + path + " (" + exception.GetType().Name + ")");
                yield break;
            }
        }

        ApplyTranslation(Translation.Deserialize(text));
    }

    private void MarkLangButton(string code)
    {
        if (Exists(lastSelectedButton))
        {
            lastSelectedButton.SetBool(_selectedParameter, false);
        }

        lastSelectedButton = null;
        if (!Exists(langButtonParent))
        {
            return;
        }

        var button = langButtonParent.Transform.Find(code)?.SceneObject.GetComponent<Animator>();
        if (Exists(button))
        {
            lastSelectedButton = button;
            button.SetBool(_selectedParameter, true);
        }
    }
}
