/*
 * Drives a SwipeZone by hand: a test moves the strip's content, calls OnSwipeUpdate itself and
 * reads the opening back from the panel's activeValue. Strip builds the zone on a canvas of its
 * own and ties it to the left add-model panel of the sandbox. The first test holds and releases
 * the left mouse button around the updates, the second moves a model to start the cooldown.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.App.Tests.Panels;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Gestures;

/// <summary>A swipe on an invisible strip slides the models panel in and, released beyond half, opens its group.</summary>
public sealed class SwipeZoneTests
{
    /// <summary>
    /// The strip is 400 units wide, which sets the scale of the tests: a quarter of it, 100 units,
    /// is a full opening. The zone gets its panel, group and direction before the one frame it is
    /// stepped.
    /// </summary>
    private static (SwipeZone Zone, RectTransform Content, PanelWrapper Panel) Strip(PanelsSandbox app)
    {
        var canvas = SceneObject.Create<RectTransform>("SwipeCanvas");
        canvas.AddComponent<Canvas>();
        var strip = SceneObject.Create<RectTransform>("SwipeStrip", canvas.Transform);
        var rect = (RectTransform)strip.Transform;
        rect.SizeDelta = new Vector2(400f, 400f);
        var content = (RectTransform)SceneObject.Create<RectTransform>("Content", strip.Transform).Transform;
        var zone = strip.AddComponent<SwipeZone>();
        var group = app.Panels.leftAddModelPanel!;
        zone.panelToSwipe = group.GetComponentInChildren<PanelWrapper>()!;
        zone.panelGroup = group;
        zone.swipeDirection = SwipeDir.LeftToRight;
        app.Step();
        return (zone, content, zone.panelToSwipe);
    }

    [Fact]
    public void A_swipe_over_a_quarter_of_the_strip_opens_the_panel_fully_and_its_release_opens_the_group()
    {
        using var app = new PanelsSandbox();
        var (zone, content, panel) = Strip(app);
        app.World.Input.SetMouseButton(MouseButton.Left, true);
        // Across: only the movement along the swipe counts, half of the way first.
        content.LocalPosition = new Vector3(50f, 80f, 0f);
        // 50 of the 100 units needed give 0.5; the 80 units upwards add nothing.
        zone.OnSwipeUpdate(Vector2.Zero);
        Assert.Equal(0.5f, panel.activeValue, 3);
        // Movement against LeftToRight stops at 0 and gives no negative opening.
        content.LocalPosition = new Vector3(-30f, 0f, 0f);
        zone.OnSwipeUpdate(Vector2.Zero);
        Assert.Equal(0f, panel.activeValue, 3);
        content.LocalPosition = new Vector3(100f, 0f, 0f);
        zone.OnSwipeUpdate(Vector2.Zero);
        Assert.Equal(1f, panel.activeValue, 3);
        // Fully slid in is not yet opened: with the button still down, the group is not the
        // current one.
        Assert.NotEqual(app.Panels.leftAddModelPanel, app.Panels.currentOpenedPanel);

        app.World.Input.SetMouseButton(MouseButton.Left, false);
        // This update is the first to see the button up; it opens the group and sets lastVal back
        // to 0.
        zone.OnSwipeUpdate(Vector2.Zero);
        Assert.Equal(app.Panels.leftAddModelPanel, app.Panels.currentOpenedPanel);
        Assert.Equal(0f, zone.lastVal);
    }

    [Fact]
    public void While_a_model_is_moved_the_panel_stays_closed_and_the_next_swipes_of_the_cooldown_are_ignored()
    {
        using var app = new PanelsSandbox();
        var (zone, content, panel) = Strip(app);
        var model = app.OpenModel();
        model.translateBegin(app.Nothing);
        content.LocalPosition = new Vector3(100f, 0f, 0f);
        zone.OnSwipeUpdate(Vector2.Zero);
        Assert.Equal(0f, panel.activeValue);
        Assert.Equal(SwipeZone.MoveCooldown, zone.cooldown);

        model.translateEnd();
        // The model is at rest again and the content still lies at 100 units, so only the
        // remaining cooldown keeps the panel at 0.
        zone.OnSwipeUpdate(Vector2.Zero);
        Assert.Equal(0f, panel.activeValue);
        app.StepSeconds(SwipeZone.MoveCooldown);
        // Goes on until the cooldown is used up, for at most 30 frames, so a cooldown that never
        // ends fails the last assertion instead of hanging the test.
        for (int i = 0; i < 30 && zone.cooldown > 0f; i++)
        {
            app.Step();
            zone.OnSwipeUpdate(Vector2.Zero);
        }
        zone.OnSwipeUpdate(Vector2.Zero);
        Assert.Equal(1f, panel.activeValue, 3);
    }
}
