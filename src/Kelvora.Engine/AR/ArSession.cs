using Kelvora.Engine.Scene;

namespace Kelvora.Engine.AR;

/// <summary>
/// The AR session: tracks the device and detects planes while enabled. It starts disabled. A reset starts
/// tracking afresh and drops every detected plane. Pausing the app disables it; resuming enables it again and
/// resets it, since what was tracked before the pause can no longer be trusted.
/// </summary>
public sealed class ArSession : Component
{
    public ArSession() => Enabled = false;

    /// <summary>Raised by <see cref="Reset"/>, before the next detection.</summary>
    public event Action? SessionReset;

    public int ResetCount { get; private set; }

    /// <summary>True while the session runs: enabled on an active object.</summary>
    public bool IsTracking => IsActiveAndEnabled;

    public void Reset()
    {
        ResetCount++;
        SessionReset?.Invoke();
    }

    // A disabled component hears no pause or resume, so a companion that stays enabled does the switching.
    protected override void OnCreate() => SceneObject.AddOrGetComponent<PauseWatcher>().Session = this;

    private sealed class PauseWatcher : Component
    {
        private bool _resume;

        public ArSession? Session { get; set; }

        protected override void OnPause(bool paused)
        {
            if (Session is null || !Exists(Session)) return;
            if (paused)
            {
                _resume = Session.Enabled;
                Session.Enabled = false;
            }
            else if (_resume)
            {
                _resume = false;
                Session.Enabled = true;
                Session.Reset();
            }
        }
    }
}
