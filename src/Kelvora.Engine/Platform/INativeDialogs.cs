namespace Kelvora.Engine.Platform;

/// <summary>How a dialog was closed.</summary>
public enum DialogAnswer
{
    Ok,
    Yes,
    No,
    /// <summary>Dismissed without choosing (window closed, Escape on a message box).</summary>
    Closed,
}

/// <summary>Modal dialogs of the platform. Answers arrive on the main thread, one call per dialog.</summary>
public interface INativeDialogs
{
    void ShowMessage(string title, string text, Action<DialogAnswer>? onClosed = null);

    void AskYesNo(string title, string text, string yesLabel, string noLabel, Action<DialogAnswer> onAnswer);

    /// <summary>Answers the oldest open dialog as its user would; false when none is open.</summary>
    bool Answer(DialogAnswer answer);
}
