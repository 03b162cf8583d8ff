using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>
/// The yes/no dialog. Answers come through one global completion event: every listener registered at that
/// moment hears the first answer, so with two dialogs open the first answer reaches both callers.
/// </summary>
public sealed class NativeDialog
{
    /// <summary>How a pop-up was answered. Only <see cref="YES"/> counts as a yes.</summary>
    public enum MessageState
    {
        OK = 0,
        YES = 1,
        NO = 2,
        RATED = 3,
        REMIND = 4,
        DECLINED = 5,
        CLOSED = 6,
    }

    public string title;
    public string message;
    public string yesButton;
    public string noButton;
    public string urlString = "";

    /// <summary>Raised on the main thread when any yes/no dialog is answered.</summary>
    public static event Action<MessageState>? onDialogComplete;

    public NativeDialog(string title, string message, string? yesButton = null, string? noButton = null)
    {
        this.title = title ?? "";
        this.message = message ?? "";
        this.yesButton = string.IsNullOrEmpty(yesButton) ? "Yes" : yesButton;
        this.noButton = string.IsNullOrEmpty(noButton) ? "No" : noButton;
    }

    /// <summary>Shows the dialog; its answer is announced through <see cref="onDialogComplete"/>.</summary>
    public void Show() =>
        AppEnvironment.Dialogs.AskYesNo(title, message, yesButton, noButton, MainThreadAnswer.Wrap<DialogAnswer>(answer => Complete(ToState(answer))));

    /// <summary>Shows a yes/no dialog with translated texts; <paramref name="callback"/> gets true for yes.</summary>
    public static NativeDialog CreateYesNoBox(string titleTranslationKey, string contentTranslationKey, Action<bool>? callback)
    {
        void OnComplete(MessageState state)
        {
            onDialogComplete -= OnComplete;
            callback?.Invoke(state == MessageState.YES);
        }
        onDialogComplete += OnComplete;
        var dialog = new NativeDialog(
            TranslationManager.GetTranslatedValue(titleTranslationKey),
            TranslationManager.GetTranslatedValue(contentTranslationKey),
            TranslationManager.GetTranslatedValue("message.yes"),
            TranslationManager.GetTranslatedValue("message.no"));
        dialog.Show();
        return dialog;
    }

    /// <summary>Drops every waiting listener (for tests that start from a clean run).</summary>
    internal static void ResetListeners() => onDialogComplete = null;

    private static void Complete(MessageState state) => onDialogComplete?.Invoke(state);

    private static MessageState ToState(DialogAnswer answer) => answer switch
    {
        DialogAnswer.Ok => MessageState.OK,
        DialogAnswer.Yes => MessageState.YES,
        DialogAnswer.No => MessageState.NO,
        _ => MessageState.CLOSED,
    };
}
