/*
 * Supplies the text that TranslationManager wraps in a TextAsset and parses with
 * Translation.Deserialize in its OnCreate, before it picks a language. The parsed result stays in
 * defaultTranslationEng, which SwitchLang applies directly for "en" and which GetTranslatedValue
 * falls back on for a key that the current language lacks. With a French translation that has no
 * "ui.loading", for example, a label with that key shows "Loading…". A key missing here as well
 * has nothing further to fall back on: the lookup logs an error and returns "".
 */
namespace Kelvora.App;

/// <summary>
/// The built-in English texts, so English works without any file. data/lang/en.json holds the same
/// document for translators; a test keeps the two equal.
/// </summary>
internal static class DefaultEnglishTranslation
{
    /// <summary>
    /// The text must stay valid JSON, since on a parse error Deserialize logs and returns null,
    /// leaving no English to apply or fall back on. Keys are compared ordinally, so the capital W
    /// in "vr.startWindow.title" counts, and if a key is repeated the first text wins. "lang" must
    /// match the name of the English button, because ApplyTranslation passes it to MarkLangButton,
    /// which looks for a child of that name. In this raw literal the closing quotes set the
    /// indentation that is stripped from each line, and a backslash reaches the JSON parser
    /// unchanged, so escapes follow JSON rules, not those of C#.
    /// </summary>
    public const string Json = """
        {
          "version": 1,
          "lang": "en",
          "values": {
            "message.yes": "Yes",
            "message.no": "No",
            "message.accounterrortitle": "Account error",
            "message.accounterrortext": "Your account is not valid or no longer has access to the catalogue. Please contact your administrator.",
            "message.loadingerrortitle": "Loading error",
            "message.loadingerrortext": "The catalogue could not be loaded and you have been signed out. Please sign in again.",
            "message.loginerrortitle": "Sign-in failed",
            "message.loginerrortext": "The e-mail address or the password is incorrect.",
            "message.loginerrortext2": "This access code is not valid.",
            "message.unknownaccounttext": "No account is known for this e-mail address.",
            "message.forgotpasswordtitle": "Forgotten password",
            "message.forgotpasswordtext": "Enter your e-mail address first, then press “Forgot your password?” again.",
            "message.internetconnectiontitle": "No internet connection",
            "message.internetconnectiontext": "Check your internet connection and try again.",
            "message.downloaderrortitle": "Download failed",
            "vr.startWindow.title": "Room view",
            "vr.startWindow.content": "No room has been built yet. Do you want to build one now?",
            "vr.resetWindow.title": "Discard the room",
            "vr.resetWindow.content": "The room you built will be discarded. Do you want to continue?",
            "vr.quitWindow.title": "Leave room detection",
            "vr.quitWindow.content": "The corners marked so far will be lost. Do you really want to leave?",
            "ui.loading": "Loading…",
            "ui.login.title": "Sign in",
            "ui.login.email": "E-mail address",
            "ui.login.password": "Password",
            "ui.login.code": "Access code",
            "ui.login.button": "Sign in",
            "ui.login.forgotpassword": "Forgot your password?",
            "ui.login.withcode": "Sign in with an access code",
            "ui.login.withaccount": "Sign in with an account",
            "ui.account.title": "My account",
            "ui.account.signedinas": "Signed in as",
            "ui.account.logout": "Sign out",
            "ui.account.synchronize": "Update the catalogue",
            "ui.account.close": "Close",
            "ui.settings.title": "Settings",
            "ui.settings.version": "Version",
            "ui.settings.modelcount": "Models",
            "ui.settings.language": "Language",
            "ui.settings.deleteallmodels": "Remove all models",
            "ui.settings.deleteplanes": "Clear the detected surfaces",
            "ui.settings.contact": "Contact us",
            "ui.models.title": "Models",
            "ui.models.delete": "Remove the model",
            "ui.models.recenter": "Bring back into view",
            "ui.colour.title": "Colours and materials",
            "ui.colour.animations": "Animations",
            "ui.ground.notdetected": "Move your device slowly to detect the floor",
            "ui.mode.ar": "Camera",
            "ui.mode.vr": "Room view",
            "ui.mode.roomdetection": "Build a room",
            "ui.room.step1": "Scan the floor by moving your device slowly",
            "ui.room.step2": "Mark each corner of the room, then close the outline",
            "ui.room.step3": "Set the height of the walls",
            "ui.room.height": "Wall height",
            "ui.room.validate": "Confirm",
            "ui.room.cancel": "Cancel",
            "ui.room.reset": "Discard the room",
            "ui.room.wallcolour": "Wall colour",
            "ui.dimensions": "Dimensions",
            "ui.screenshot.save": "Save",
            "ui.screenshot.share": "Share",
            "ui.screenshot.close": "Close",
            "ui.hotspot.close": "Close",
            "ui.debugtoasts": "Diagnostic messages"
          }
        }
        """;
}
