using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Xr;

namespace Kelvora.App.Tests.Vr;

/// <summary>The gaze reticle: a gaze held on a menu button for the click animation presses it; looking away cancels.</summary>
public sealed class GazeTests
{
    private sealed class Gaze : IDisposable
    {
        private readonly VrRig _rig = new();

        public Gaze()
        {
            Eye = VrRig.Eye(ReticleMonocular.LeftCameraName, StereoTargetEye.Left);
            Reticle = Panorama360Scene.Reticle(Eye);
            var menus = new SceneObject("Menus");
            Button = Panorama360Scene.MenuButtonObject(menus.Transform, "Button", "ui.vr.catalogue", new Vector3(0f, 0f, 2.2f)).GetComponent<MenuButton>()!;
            Button.subscribe(() => Presses++);
            _rig.Step();
        }

        public Camera Eye { get; }
        public ReticleMonocular Reticle { get; }
        public MenuButton Button { get; }
        public int Presses { get; private set; }
        public string State => Reticle._animator!.GetCurrentAnimatorStateInfo(0).Name;
        public bool TargetShown => Reticle._target!.ActiveSelf;

        public void Look(float yaw) => Eye.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);

        public void For(float seconds) => _rig.StepSeconds(seconds);

        public void Dispose() => _rig.Dispose();
    }

    [Fact]
    public void A_gaze_held_on_a_button_presses_it_once_when_the_click_animation_ends()
    {
        using var gaze = new Gaze();
        Assert.Equal(gaze.Eye, gaze.Reticle._camera);
        gaze.For(Panorama360Scene.GazeSeconds - 0.1f);
        Assert.True(gaze.TargetShown);
        Assert.Equal(ReticleMonocular.ClickingState, gaze.State);
        Assert.Equal(0, gaze.Presses);

        using var log = Log.Capture();
        gaze.For(0.2f);
        Assert.Equal(1, gaze.Presses);
        Assert.Contains(log.Lines, l => l.Text == "Launch Click");
        // The animation stays on its last frame while the gaze stays: no second press.
        gaze.For(3f);
        Assert.Equal(1, gaze.Presses);
    }

    [Fact]
    public void Looking_away_before_the_end_cancels_the_press_and_a_new_gaze_starts_the_countdown_afresh()
    {
        using var gaze = new Gaze();
        gaze.For(1f);
        // Off the button but near its menu: the reticle stays, its fill empties, the countdown stops.
        gaze.Look(20f);
        gaze.For(2 * VrRig.FrameSeconds);
        Assert.True(gaze.TargetShown);
        Assert.False(gaze.Reticle.IsCounting);
        Assert.Equal(ReticleMonocular.DisableState, gaze.State);
        gaze.Look(0f);
        gaze.For(1f);
        // Far from the only menu: the reticle hides and the countdown stops.
        gaze.Look(60f);
        gaze.For(VrRig.FrameSeconds);
        Assert.False(gaze.TargetShown);
        Assert.False(gaze.Reticle.IsCounting);
        gaze.For(2f);
        Assert.Equal(0, gaze.Presses);

        gaze.Look(0f);
        gaze.For(1f);
        Assert.Equal(0, gaze.Presses);
        gaze.For(Panorama360Scene.GazeSeconds - 1f + 0.1f);
        Assert.Equal(1, gaze.Presses);
    }

    [Fact]
    public void Near_a_menu_but_off_its_buttons_the_reticle_shows_without_counting()
    {
        using var gaze = new Gaze();
        // 20° to the side: 0.8 m beside the button on its plane, within the 3 m of the distance test.
        gaze.Look(20f);
        gaze.For(2f);
        Assert.True(gaze.TargetShown);
        Assert.False(gaze.Reticle.IsCounting);
        Assert.Equal(0, gaze.Presses);
    }
}
