using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// A message box with one confirming button. Creating it shows it and returns at once; the optional
/// action runs on the main thread when the user closes the box.
/// </summary>
public sealed class NativeMessage
{
    /// <summary>Sign-in, connectivity and account-request errors.</summary>
    public const int ErrorIcon = 4;

    /// <summary>Every other message.</summary>
    public const int DefaultIcon = 0;

    public NativeMessage(string title, string message, int icon) : this(title, message, icon, null)
    {
    }

    public NativeMessage(string title, string message, int icon, Action? callback)
    {
        Title = title ?? "";
        Message = message ?? "";
        // The window's box has no icon slot: the code stays with the message, unchanged.
        Icon = icon;
        Action<DialogAnswer>? onClosed = callback is null ? null : MainThreadAnswer.Wrap<DialogAnswer>(_ => callback());
        AppEnvironment.Dialogs.ShowMessage(Title, Message, onClosed);
    }

    public string Title { get; }
    public string Message { get; }
    public int Icon { get; }
}

/// <summary>
/// Delivers a pop-up's answer on the thread of the world that showed it: at once when the answer comes
/// on that thread, otherwise through the world's main-thread queue (run at the start of its next frame).
/// </summary>
internal static class MainThreadAnswer
{
    public static Action<T> Wrap<T>(Action<T> answer)
    {
        if (!World.TryGetCurrent(out var owner)) return answer;
        return value =>
        {
            if (World.TryGetCurrent(out var current) && current == owner) answer(value);
            else owner.MainThread.Post(() => answer(value));
        };
    }
}
