namespace Kelvora.Engine.Platform;

/// <summary>
/// Dialogs without a window: each one is recorded and waits until a test answers it with
/// <see cref="Answer"/>, or is answered at once when <see cref="AutoAnswer"/> is set.
/// </summary>
public sealed class HeadlessDialogs : INativeDialogs
{
    private readonly List<PendingDialog> _open = [];

    public sealed record PendingDialog(string Title, string Text, string? YesLabel, string? NoLabel, Action<DialogAnswer>? Callback)
    {
        public bool IsYesNo => YesLabel is not null;
    }

    /// <summary>Every dialog shown, in order, answered or not.</summary>
    public List<PendingDialog> Shown { get; } = [];

    public IReadOnlyList<PendingDialog> Open => _open;

    /// <summary>When set, every new dialog is answered with it right away.</summary>
    public DialogAnswer? AutoAnswer { get; set; }

    public void ShowMessage(string title, string text, Action<DialogAnswer>? onClosed = null) =>
        Add(new PendingDialog(title, text, null, null, onClosed));

    public void AskYesNo(string title, string text, string yesLabel, string noLabel, Action<DialogAnswer> onAnswer) =>
        Add(new PendingDialog(title, text, yesLabel, noLabel, onAnswer));

    /// <summary>Answers the oldest open dialog; false when none is open.</summary>
    public bool Answer(DialogAnswer answer)
    {
        if (_open.Count == 0) return false;
        var dialog = _open[0];
        _open.RemoveAt(0);
        dialog.Callback?.Invoke(answer);
        return true;
    }

    private void Add(PendingDialog dialog)
    {
        Shown.Add(dialog);
        _open.Add(dialog);
        if (AutoAnswer is { } answer) Answer(answer);
    }
}
