/*
 * Checks how the translation manager chooses a language, falls back to English, rewrites labels
 * and remembers the choice. A test first pins the thread's culture where the device language
 * matters, then builds a sandbox with its own world, settings and French file, and only then calls
 * Start, which creates the manager. Whatever the manager reads at its start, such as a stored
 * choice, has to be in place before that call. Lookups go through a static method and labels find
 * the manager by themselves, so the sandbox must be disposed before the next test builds its own.
 */
using Kelvora.App;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App.Tests.Localisation;

public class TranslationManagerTests
{
    [Theory]
    [InlineData(null, "fr-FR", "fr")]
    [InlineData(null, "fr-CA", "fr")]
    [InlineData(null, "en-US", "en")]
    [InlineData(null, "de-DE", "en")]
    [InlineData("en", "fr-FR", "en")]
    [InlineData("fr", "en-GB", "fr")]
    public void The_language_is_the_earlier_choice_else_french_on_a_french_device_else_english(string? stored, string device, string expected)
    {
        // Declared before the sandbox and so disposed after it: the world is torn down while the
        // pinned culture still holds.
        using var culture = new PinnedCulture(device);
        using var sandbox = new LanguageSandbox();
        // The choice must be stored before Start, because the manager picks its language there. A
        // null row leaves the key unset, so the device decides: "fr-CA" gives "fr" by its language
        // part, and "de-DE" ends at "en".
        if (stored is not null)
        {
            AppEnvironment.Settings.SetString(TranslationManager.PrefLanguageKey, stored);
        }

        var manager = sandbox.Start();

        Assert.Equal(expected, manager.currentTranslation?.LangCode);
        // "Oui" can only come from the sandbox's file, while "Yes" has no file behind it, as the
        // sandbox writes none for English.
        Assert.Equal(expected == "fr" ? "Oui" : "Yes", TranslationManager.GetTranslatedValue("message.yes"));
    }

    [Fact]
    public void English_works_without_any_file()
    {
        using var culture = new PinnedCulture("en-US");
        using var sandbox = new LanguageSandbox();
        // Removes the sandbox's only language file, so the English text has to come from somewhere
        // other than the "lang" folder.
        File.Delete(sandbox.FrenchPath);

        sandbox.Start().SwitchLang("en");

        Assert.Equal("Sign-in failed", TranslationManager.GetTranslatedValue("message.loginerrortitle"));
    }

    [Fact]
    public void A_key_missing_from_french_falls_back_to_english_and_an_unknown_key_to_empty()
    {
        using var culture = new PinnedCulture("fr-FR");
        using var sandbox = new LanguageSandbox();
        sandbox.Start();
        // Opened after Start so that the assertions below concern the lookups and not the
        // start-up.
        using var log = Log.Capture();

        Assert.Equal("No", TranslationManager.GetTranslatedValue("message.no"));
        Assert.Equal("Seulement en français", TranslationManager.GetTranslatedValue("ui.test.frenchonly"));
        Assert.Equal("", TranslationManager.GetTranslatedValue("no.such.key"));

        // The count is read from the manager, so the expected message stays right when English
        // texts are added. A fall-back to English, as for "message.no", must not be logged as an
        // error.
        var englishCount = sandbox.Manager.defaultTranslationEng!.Count;
        Assert.True(log.Contains(LogLevel.Error, "string key not found:no.such.key (total:" + englishCount + " values)"));
        Assert.DoesNotContain(log.Lines, line => line.Level == LogLevel.Error && line.Text.Contains("message.no", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_manager_every_text_is_empty()
    {
        // Start is not called: the world exists but holds no manager.
        using var sandbox = new LanguageSandbox();

        Assert.Equal("", TranslationManager.GetTranslatedValue("message.yes"));
    }

    [Fact]
    public void Labels_are_rewritten_on_every_switch_and_a_later_label_translates_itself()
    {
        using var culture = new PinnedCulture("en-US");
        using var sandbox = new LanguageSandbox();
        // This label exists before the manager does, so its text can only become "YES" when Start
        // reaches labels that are already there.
        var early = Label<TextTranslate>("message.yes");
        early.toUppercase = true;
        early.TranslateText();
        var manager = sandbox.Start();
        var bracketed = Label<TextTranslatePrefix>("message.yes");
        // The brackets are set after the label became active, and must show in the first assertion
        // without a language switch in between.
        bracketed.Prefix = "(";
        bracketed.Suffix = ")";
        // A destroyed label takes part in no assertion; it is here so that the switches below run
        // after a label has gone.
        var gone = Label<TextTranslate>("message.yes");
        EngineObject.DestroyNow(gone.SceneObject);

        Assert.Equal(("YES", "(Yes)"), (early.text!.Content, bracketed.text!.Content));

        manager.SwitchLang("fr");
        Assert.Equal(("OUI", "(Oui)"), (early.text.Content, bracketed.text.Content));

        manager.SwitchLang("en");
        Assert.Equal(("YES", "(Yes)"), (early.text.Content, bracketed.text.Content));

        // No switch follows this label, so it must translate itself when it is activated.
        var later = Label<TextTranslate>("message.no");
        Assert.Equal("No", later.text!.Content);
    }

    /// <summary>
    /// Three ways to be unreadable: broken JSON, no content, and valid JSON whose root is an array
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[]")]
    public void An_unreadable_file_keeps_the_current_language(string frenchFile)
    {
        using var culture = new PinnedCulture("en-US");
        using var sandbox = new LanguageSandbox(frenchFile);
        var manager = sandbox.Start();
        var label = Label<TextTranslate>("message.yes");
        using var log = Log.Capture();

        // The result is true even though the language stays English, so callers cannot use it to
        // tell whether the file was read.
        Assert.True(manager.SwitchLang("fr"));

        Assert.Equal("en", manager.currentTranslation?.LangCode);
        Assert.Equal("Yes", label.text!.Content);
        Assert.True(log.Contains(LogLevel.Error, "empty or currupted translation file"));
    }

    [Fact]
    public void A_missing_file_keeps_the_current_language()
    {
        using var culture = new PinnedCulture("en-US");
        using var sandbox = new LanguageSandbox();
        var manager = sandbox.Start();
        // Deleted after the start, so the switch itself meets the missing file.
        File.Delete(sandbox.FrenchPath);

        manager.SwitchLang("fr");

        Assert.Equal("en", manager.currentTranslation?.LangCode);
    }

    [Fact]
    public void The_chosen_language_survives_a_token_refresh_and_no_token_is_kept_in_a_key()
    {
        using var culture = new PinnedCulture("en-US");
        using var sandbox = new LanguageSandbox();
        // The choice is made under one token and read back under another. If the key depended on
        // the token, the restart would find nothing and take "en" from the device.
        WebPlayerPref.setToken("first-access-token");
        sandbox.Start().SwitchLangButton("fr");

        WebPlayerPref.setToken("refreshed-access-token");
        WebApi.ResetLoginState();
        var restarted = sandbox.Restart();

        Assert.Equal("fr", restarted.currentTranslation?.LangCode);
        Assert.Equal("fr", AppEnvironment.Settings.GetString(TranslationManager.PrefLanguageKey));
        // Login data is reset and the settings flushed before the file is read, so a remaining
        // "access-token", the part both tokens share, would mean that one was left behind
        // elsewhere, such as in a key.
        WebPlayerPref.resetData();
        AppEnvironment.Settings.Flush();
        Assert.DoesNotContain("access-token", File.ReadAllText(AppEnvironment.Settings.FilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_choice_stored_under_the_older_token_suffixed_key_is_moved_once()
    {
        using var culture = new PinnedCulture("en-US");
        using var sandbox = new LanguageSandbox();
        WebPlayerPref.setToken("old-token");
        // The suffix must equal the token set just above, or the manager would not find the older
        // entry.
        AppEnvironment.Settings.SetString("selectedLanguage_old-token", "fr");

        var manager = sandbox.Start();

        Assert.Equal("fr", manager.currentTranslation?.LangCode);
        Assert.False(AppEnvironment.Settings.HasKey("selectedLanguage_old-token"));
        Assert.Equal("fr", AppEnvironment.Settings.GetString(TranslationManager.PrefLanguageKey));
    }

    [Fact]
    public void Language_buttons_switch_and_only_the_current_one_is_selected()
    {
        using var culture = new PinnedCulture("en-US");
        using var sandbox = new LanguageSandbox();
        var manager = sandbox.Start();
        var parent = new SceneObject("Languages");
        var english = LanguageButton(parent, "en");
        var french = LanguageButton(parent, "fr");

        // The buttons are told apart by their object names, which are the language codes; the
        // current one is marked at once, before any press.
        manager.SetLangButtons(parent);
        Assert.Equal((true, false), (english.Animator.GetBool("selected"), french.Animator.GetBool("selected")));

        french.Button.Press();

        Assert.Equal("fr", manager.currentTranslation?.LangCode);
        Assert.Equal((false, true), (english.Animator.GetBool("selected"), french.Animator.GetBool("selected")));
        Assert.Equal("fr", AppEnvironment.Settings.GetString(TranslationManager.PrefLanguageKey));
    }

    /// <summary>
    /// The object is inactive while it is put together, so the key is set before activation lets
    /// the label translate itself. The text component goes on first, since the label writes into
    /// it.
    /// </summary>
    private static T Label<T>(string key) where T : TextTranslate, new()
    {
        var label = SceneObject.Create<RectTransform>("Label " + key);
        label.SetActive(false);
        label.AddComponent<UiText>();
        label.AddComponent<T>().textKey = key;
        label.SetActive(true);
        return label.GetComponent<T>()!;
    }

    /// <summary>
    /// Builds a child named after its language code, with the "selected" flag declared on its
    /// animator so that the manager can set it and the test can read it.
    /// </summary>
    private static (Button Button, Animator Animator) LanguageButton(SceneObject parent, string code)
    {
        var buttonObject = SceneObject.Create<RectTransform>(code, parent.Transform);
        var controller = new AnimatorController();
        controller.AddBool("selected");
        var animator = buttonObject.AddComponent<Animator>();
        animator.Controller = controller;
        return (buttonObject.AddComponent<Button>(), animator);
    }
}
