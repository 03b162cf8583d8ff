using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// On the start-up loading screen: resets the app when the loading animation has stayed on for a minute.
/// Every switch-on schedules one more reset; a switch-off cancels them all.
/// </summary>
public sealed class HangingEscape : Component
{
    public const float HangSeconds = 60f;
    public const string HangMessage = "Hanging on LoadingSreen";

    /// <summary>Schedules one more reset <see cref="HangSeconds"/> of app time from now.</summary>
    public void ScheduleReset() => CallLater(nameof(ResetOnError), HangSeconds);

    /// <summary>Cancels every reset scheduled so far.</summary>
    public void CancelResets() => CancelCallsLater(nameof(ResetOnError));

    public bool IsResetScheduled => HasCallsLater(nameof(ResetOnError));

    public void ResetOnError()
    {
        Log.Warning(HangMessage);
        AppKelvoraProduct.instance?.connection?.DisconnectOnError(HangMessage);
    }
}
