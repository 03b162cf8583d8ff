using Kelvora.Engine.Animation;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>A toggle whose look is an animation state machine driven by the bool "state".</summary>
public sealed class ToggleAnimation : Component
{
    public const string StateParameter = "state";

    /// <summary>The AR/VR switch this toggle may cancel; none for a plain toggle.</summary>
    public Toggle? ARVR_toggle;

    public bool state;
    public Animator? anim;

    protected override void OnCreate()
    {
        anim ??= GetComponent<Animator>();
        if ((GetComponent<Toggle>() ?? ARVR_toggle) is { } toggle) state = toggle.IsOn;
        anim?.SetBool(StateParameter, state);
    }

    public void SwitchState(bool on)
    {
        state = on;
        anim?.SetBool(StateParameter, on);
    }

    /// <summary>Turning this off also turns the AR/VR switch off when it is on.</summary>
    public void CancelVR(bool on)
    {
        if (ARVR_toggle is { IsOn: true } vr && !on) vr.IsOn = false;
    }
}
