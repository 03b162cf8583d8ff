using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// On the start-up loading screen: resets the app when the loading animation has stayed on for a minute
/// without anything moving. Every switch-on schedules one more reset; a switch-off cancels them all. A reset
/// that falls due within a minute of progress (bytes of a transfer arriving, a model loaded) waits until a
/// minute has passed since that progress: a slow first synchronisation is not a hang.
/// </summary>
public sealed class HangingEscape : Component
{
    public const float HangSeconds = 60f;
    public const string HangMessage = "Hanging on LoadingSreen";

    private float? _lastProgress;

    /// <summary>Schedules one more reset <see cref="HangSeconds"/> of app time from now.</summary>
    public void ScheduleReset() => CallLater(nameof(ResetOnError), HangSeconds);

    /// <summary>Cancels every reset scheduled so far.</summary>
    public void CancelResets() => CancelCallsLater(nameof(ResetOnError));

    public bool IsResetScheduled => HasCallsLater(nameof(ResetOnError));

    /// <summary>Something moved now: a transfer received bytes, or a model finished loading.</summary>
    public void Progressed() => _lastProgress = Time.AppTime;

    /// <summary>Tells the loading screen's escape, when there is one, that the start-up is moving.</summary>
    public static void NoteProgress()
    {
        if (AppKelvoraProduct.instance?.startupLoadingScreen is { } screen && EngineObject.Exists(screen))
            screen.GetComponent<HangingEscape>()?.Progressed();
    }

    public void ResetOnError()
    {
        if (_lastProgress is { } last && Time.AppTime - last < HangSeconds)
        {
            CallLater(nameof(ResetOnError), HangSeconds - (Time.AppTime - last));
            return;
        }
        Log.Warning(HangMessage);
        AppKelvoraProduct.instance?.connection?.DisconnectOnError(HangMessage);
    }
}
