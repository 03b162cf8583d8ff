/*
 * Checks how PanelWrapper moves an element between closed (0) and open (1), by a jump or by a
 * smooth slide. A recording subclass notes the order of callbacks, and Panel builds a 200 by 100
 * element whose positions are easy to work out by hand. SwitchState takes the first step of a
 * slide itself, and later steps come from stepping the world. The world is a field, so it exists
 * before a test creates its first scene object.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Models;

public sealed class PanelWrapperTests : IDisposable
{
    private readonly World _world = new();

    private sealed class RecordingPanel : PanelWrapper
    {
        /// <summary>
        /// Holds "open" with the value at that moment and "pos" with the share asked for, in call
        /// order.
        /// </summary>
        public readonly List<(string Event, float Value)> Events = [];

        protected override void OnOpen() => Events.Add(("open", activeValue));

        public override void SetPos(float percent)
        {
            // The base call comes first, so an event is noted only once the position has been
            // applied.
            base.SetPos(percent);
            Events.Add(("pos", percent));
        }
    }

    private RecordingPanel Panel(bool active = true)
    {
        var obj = SceneObject.Create<RectTransform>("Panel");
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = new Vector2(200f, 100f);
        obj.SetActive(active);
        var panel = obj.AddComponent<RecordingPanel>();
        // The coefficients multiply the element's size: (0 x 200, 0.5 x 100) gives the open
        // position (0, 50).
        panel.activePositionSizeCoef = new Vector2(0f, 0.5f);
        return panel;
    }

    [Fact]
    public void A_jump_places_the_element_open_in_the_same_call_and_back_closed()
    {
        var panel = Panel();

        // A negative second argument asks for a jump, which must be finished when the call
        // returns.
        panel.SwitchState(true, -1f);

        Assert.Equal(1f, panel.activeValue);
        Assert.False(panel.IsSwitchingState);
        Assert.Equal(new Vector2(0f, 50f), ((RectTransform)panel.Transform).AnchoredPosition);
        panel.SwitchState(false, -1f);
        // Closed, the element sits one full width to the left, which comes from the coefficients
        // that Panel leaves at their defaults.
        Assert.Equal(new Vector2(-200f, 0f), ((RectTransform)panel.Transform).AnchoredPosition);
    }

    [Fact]
    public void A_smooth_slide_moves_a_twelfth_of_the_way_a_frame_at_60_fps_and_stops_near_the_target()
    {
        var panel = Panel();
        // Gives the world a last frame time of 1/60 s, which the first step of the slide uses.
        _world.Step(1f / 60f);

        panel.SwitchState(true);
        // The first step is taken at once, with the last frame's time.
        Assert.Equal(1f / 12f, panel.activeValue, 5);
        _world.Step(1f / 60f);
        // The second step covers a twelfth of what is left: 1/12 + 11/144 = 0.1597.
        Assert.Equal(1f / 12f + 11f / 12f / 12f, panel.activeValue, 5);
        // The gap shrinks by 11/12 a frame and falls under 0.01 after about 53 frames. The limit
        // of 120 makes an endless slide fail the test and not hang it.
        for (int i = 0; i < 120 && panel.IsSwitchingState; i++) _world.Step(1f / 60f);

        Assert.False(panel.IsSwitchingState);
        Assert.InRange(1f - panel.activeValue, 0f, 0.01f);
        // The slide stops just short of its target and does not snap to 1.
        Assert.NotEqual(1f, panel.activeValue);
        Assert.True(panel.ActiveState);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.5001f, true)]
    [InlineData(0f, false)]
    public void Active_state_is_above_one_half_strictly(float value, bool open)
    {
        var panel = Panel();
        panel.SetPos(value);
        Assert.Equal(open, panel.ActiveState);
    }

    [Fact]
    public void An_inactive_element_is_told_to_open_before_anything_and_stays_in_place_switching_until_deactivated()
    {
        var panel = Panel(active: false);

        panel.SwitchState(true);

        // The value is still 0 and no "pos" follows, so the element was told to open before any
        // movement.
        Assert.Equal([("open", 0f)], panel.Events);
        Assert.True(panel.IsSwitchingState);
        Assert.Equal(0f, panel.activeValue);
        // Activating the element later does not start the slide that was asked for; the switching
        // flag stays set until deactivation clears it.
        panel.SceneObject.SetActive(true);
        _world.Step(1f / 60f);
        Assert.True(panel.IsSwitchingState);
        Assert.Equal(0f, panel.activeValue);
        panel.SceneObject.SetActive(false);
        Assert.False(panel.IsSwitchingState);
    }

    [Fact]
    public void A_new_slide_stops_the_running_one()
    {
        var panel = Panel();
        panel.SwitchState(true);
        _world.Step(1f / 60f);
        float reached = panel.activeValue;

        // If the opening slide were still running, its pull toward 1 would work against this one
        // on each frame.
        panel.SwitchState(false);
        for (int i = 0; i < 10; i++) _world.Step(1f / 60f);

        Assert.True(panel.activeValue < reached);
    }

    public void Dispose() => _world.Dispose();
}
