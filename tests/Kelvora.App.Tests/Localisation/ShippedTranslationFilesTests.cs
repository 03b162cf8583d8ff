/*
 * Compares the translation files copied next to the test binaries with each other and with the
 * English text compiled into the app. Read loads a file by language code and BuiltInEnglish parses
 * the embedded JSON. A key added in one place has to be added in the others, or these tests fail.
 */
using Kelvora.App;

namespace Kelvora.App.Tests.Localisation;

/// <summary>The translation files the app ships: every key in both languages, the built-in English equal to its file.</summary>
public class ShippedTranslationFilesTests
{
    private static readonly string _langFolder = Path.Combine(AppContext.BaseDirectory, "data", "lang");

    /// <summary>
    /// A file that cannot be parsed gives null, which is turned into an exception naming that file.
    /// </summary>
    private static Translation Read(string code) =>
        Translation.Deserialize(File.ReadAllText(Path.Combine(_langFolder, code + ".json")))
        ?? throw new InvalidOperationException(code + ".json does not read");

    /// <summary>
    /// Parsed again on every access, so the tests keep it in a local.
    /// </summary>
    private static Translation BuiltInEnglish => Translation.Deserialize(DefaultEnglishTranslation.Json)!;

    [Fact]
    public void French_and_english_hold_the_same_keys_each_with_a_text()
    {
        var english = BuiltInEnglish;
        var french = Read("fr");

        Assert.Equal(("en", "fr"), (english.LangCode, french.LangCode));
        // Sorted on both sides, so the files may list their keys in different orders.
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), french.Keys.Order(StringComparer.Ordinal));
        Assert.All(english.Keys, key =>
        {
            Assert.False(string.IsNullOrWhiteSpace(english.GetValue(key)), "English " + key);
            Assert.False(string.IsNullOrWhiteSpace(french.GetValue(key)), "French " + key);
        });
    }

    [Fact]
    public void The_english_file_is_the_built_in_english()
    {
        var file = Read("en");
        var builtIn = BuiltInEnglish;

        // Not sorted here: the English file has to match the built-in text in key order as well.
        Assert.Equal(builtIn.Keys, file.Keys);
        Assert.All(builtIn.Keys, key => Assert.Equal(builtIn.GetValue(key), file.GetValue(key)));
    }

    /// <summary>
    /// A null expectation checks only that the key exists in both languages and that the texts
    /// differ, which catches English left in the French file.
    /// </summary>
    [Theory]
    [InlineData("message.yes", "Oui")]
    [InlineData("message.no", "Non")]
    [InlineData("message.accounterrortitle", null)]
    [InlineData("message.accounterrortext", null)]
    [InlineData("message.loadingerrortitle", null)]
    [InlineData("message.loadingerrortext", null)]
    [InlineData("message.loginerrortitle", "Échec de la connexion")]
    [InlineData("message.loginerrortext", null)]
    [InlineData("message.loginerrortext2", null)]
    [InlineData("message.unknownaccounttext", null)]
    [InlineData("message.forgotpasswordtitle", "Mot de passe oublié")]
    [InlineData("message.forgotpasswordtext", null)]
    [InlineData("message.internetconnectiontitle", null)]
    [InlineData("message.internetconnectiontext", null)]
    [InlineData("message.downloaderrortitle", "Échec du téléchargement")]
    [InlineData("vr.startWindow.title", null)]
    [InlineData("vr.startWindow.content", null)]
    [InlineData("vr.resetWindow.title", null)]
    [InlineData("vr.resetWindow.content", null)]
    [InlineData("vr.quitWindow.title", null)]
    [InlineData("vr.quitWindow.content", null)]
    public void Every_key_the_app_looks_up_is_translated(string key, string? french)
    {
        var english = BuiltInEnglish;
        var frenchFile = Read("fr");

        Assert.True(english.ContainKey(key), key);
        Assert.True(frenchFile.ContainKey(key), key);
        Assert.NotEqual(english.GetValue(key), frenchFile.GetValue(key));
        if (french is not null)
        {
            Assert.Equal(french, frenchFile.GetValue(key));
        }
    }
}
