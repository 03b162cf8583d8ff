/*
 * Drives the main screen's PanelManager in a PanelsSandbox and checks which group is open, which
 * buttons show and which mode is on. Time moves only when a test steps it or taps, so the tests
 * read currentOpenedPanel right after an action but let a second or so pass before they check a
 * wrapper, which has to slide in or out first. Questions are answered through the sandbox's
 * headless dialogs, and the diagnostic log is captured where a logged line is part of the result.
 * The panel manager is reached through a static instance, so one sandbox is disposed before the
 * next is built.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using DiagnosticLog = Kelvora.Engine.Platform.Log;

namespace Kelvora.App.Tests.Panels;

/// <summary>Which group of the main screen is open, the model tools, and the switch between the camera view, room detection and the room view.</summary>
public sealed class PanelManagerTests
{
    /// <summary>
    /// Tells whether the button or panel itself is showing, which can lag behind currentOpenedPanel
    /// while it slides.
    /// </summary>
    private static bool Open(PanelsSandbox app, string name) => app.Wrapper(name).ActiveState;

    [Theory]
    [InlineData("a model")]
    [InlineData("the models panel")]
    public void Every_group_closes_ten_seconds_after_the_last_touch_on_a_control_or_a_model(string touched)
    {
        using var app = new PanelsSandbox();
        var chair = app.OpenModel();
        // 0.45 is half the 0.9 height that OpenModel gives its box, so the point aims at the body
        // of the chair and not at its origin.
        var onChair = UtilsCamera.main!.WorldToScreenPoint(chair.Transform.Position + new Vector3(0f, 0.45f, 0f));
        app.Panels.ToggleAddModelPanel();
        app.StepSeconds(1f);
        // Measured after the panel has had a second to slide in, because the rectangle is the one
        // on screen at the moment of the call.
        var onPanel = SceneObject.Find(ModelsPanelScene.ModelToolbarName)!.Transform.Find("Card")!.SceneObject.GetComponentInChildren<Graphic>()!.GetScreenRect().Center;

        // The tap falls 5 seconds after the opening, and 9.8 seconds later the group is 14.8
        // seconds old. It can still be open only if the touch restarted the ten seconds. One more
        // second makes 10.8 since the touch, enough for the limit to pass and for the buttons to
        // slide away.
        app.StepSeconds(4f);
        app.Tap(touched == "a model" ? new Vector2(onChair.X, onChair.Y) : onPanel);
        app.StepSeconds(9.8f);
        Assert.Equal(app.Panels.leftAddModelPanel, app.Panels.currentOpenedPanel);
        Assert.True(Open(app, ModelsPanelScene.ModelToolbarName));

        app.StepSeconds(1f);
        Assert.Null(app.Panels.currentOpenedPanel);
        // Looks at the wrappers of all groups, not just the models group, so a button left behind
        // by another group would be caught too.
        Assert.All(app.Panels.listPanelAnim.Values.SelectMany(w => w), wrapper => Assert.False(wrapper.ActiveState));
    }

    [Fact]
    public void A_tap_on_empty_space_toggles_the_default_group_but_not_while_a_room_is_being_detected()
    {
        using var app = new PanelsSandbox();
        Assert.Null(app.Panels.currentOpenedPanel);

        var seen = new List<string?>();
        // From nothing open, three taps give open, closed, open.
        foreach (var _ in Enumerable.Range(0, 3))
        {
            app.Tap(app.Nothing);
            seen.Add(app.Panels.currentOpenedPanel?.Name);
        }
        Assert.Equal([PanelsScene.DefaultGroupName, null, PanelsScene.DefaultGroupName], seen);
        app.StepSeconds(1f);
        Assert.True(Open(app, PanelsScene.SettingsButtonName));

        app.Panels.SetAppMode(PanelManager.ApplicationMode.RoomDetection);
        app.Tap(app.Nothing);
        app.Tap(app.Nothing);
        Assert.Equal(PanelsScene.DefaultGroupName, app.Panels.currentOpenedPanel?.Name);
    }

    [Fact]
    public void A_touch_on_a_control_with_nothing_open_opens_the_default_group_and_with_a_group_open_keeps_it()
    {
        using var app = new PanelsSandbox();
        var addModel = app.CentreOf(ModelsPanelScene.AddModelButtonName);
        // The press itself opens the models panel: the touch has opened the default group first.
        app.Tap(addModel);
        // A second press on the same button closes the models group and falls back to the default
        // group, where a tap on empty space would have left nothing open.
        Assert.Equal(app.Panels.leftAddModelPanel, app.Panels.currentOpenedPanel);
        app.Tap(addModel);
        Assert.Equal(app.Panels.defaultPanel, app.Panels.currentOpenedPanel);
    }

    [Fact]
    public void The_model_tools_show_while_a_model_is_selected_and_the_screen_shows_the_default_or_the_add_model_group()
    {
        using var app = new PanelsSandbox();
        // Opens the default group first, since the tools need both a model and a suitable group on
        // screen.
        app.Tap(app.Nothing);
        var chair = app.OpenModel();
        // Too short for the slide: the delete button is not yet active at 0.05 seconds and is
        // active a second later.
        app.StepSeconds(0.05f);
        Assert.False(Open(app, PanelsScene.DeleteButtonName));
        app.StepSeconds(1f);
        Assert.True(Open(app, PanelsScene.DeleteButtonName));
        // Nothing to dress on a plain box: the colour panel's button stays away.
        Assert.False(Open(app, ColourPanelScene.OpenButtonName));

        // The cases run in order on one scene, each from the state the one before it left. The
        // second takes the settings group, or the colour group where there is no settings group;
        // either way it is neither the default nor the add-model group, so the tools go.
        // OpenDefaultPanel is called again before the last two cases, so that in those only the
        // model and the selection change.
        var cases = new (Action Act, bool Shown)[]
        {
            (() => app.Panels.ToggleAddModelPanel(), true),
            (() => app.Panels.OpenPanelGroup(app.Panels.settingsPanel ?? app.Panels.rightColorPanel), false),
            (() => app.Panels.OpenDefaultPanel(), true),
            (() => app.Panels.OpenPanelGroup(null), false),
            (() => app.Panels.OpenDefaultPanel(), true),
            // Letting it go keeps the tools: the first opened model is then the one they act on.
            (() => app.Models.Manager.deselectModel(), true),
            (() =>
            {
                // The chair is destroyed at once, so no model is left for the tools to act on when
                // the selection is let go. They close although the default group is still open.
                EngineObject.DestroyNow(chair.SceneObject);
                app.Models.Manager.deselectModel();
            }, false),
        };
        foreach (var (act, shown) in cases)
        {
            act();
            app.StepSeconds(1f);
            Assert.Equal(shown, Open(app, PanelsScene.DeleteButtonName));
        }
    }

    [Fact]
    public void The_screenshot_button_shows_with_the_default_group_or_none_and_the_ar_vr_switch_with_the_default_group_only()
    {
        using var app = new PanelsSandbox(ar: true);
        // Each row opens one group, or none for null, and gives what must then show. With nothing
        // open the two buttons differ: the screenshot button stays and the switch goes.
        var cases = new (SceneObject? Group, bool Photo, bool ArVr)[]
        {
            (app.Panels.defaultPanel, true, true),
            (null, true, false),
            (app.Panels.leftAddModelPanel, false, false),
            (app.Panels.rightColorPanel, false, false),
        };
        var photo = app.Panels.photoButton;
        foreach (var (group, photoOpen, arVrOpen) in cases)
        {
            app.Panels.OpenPanelGroup(group);
            app.StepSeconds(1.5f);
            Assert.Equal(arVrOpen, Open(app, PanelsScene.ArVrButtonName));
            // The expectation for the screenshot button applies only where the scene has one.
            if (photo is not null) Assert.Equal(photoOpen, photo.ActiveState);
        }
    }

    [Fact]
    public void The_ar_vr_switch_shows_only_on_a_device_with_ar()
    {
        foreach (bool ar in new[] { false, true })
        {
            // Declared inside the loop, so the sandbox without AR is disposed before the one with
            // AR sets the shared static state.
            using var app = new PanelsSandbox(ar);
            // The toggle's parent is what gets switched off, and ActiveSelf reads its own flag
            // whatever group is open.
            Assert.Equal(ar, app.Panels.VR_toggle!.Transform.Parent!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Deleting_removes_the_selected_model_and_logs_it_and_with_nothing_selected_only_toggles_the_default_group()
    {
        using var app = new PanelsSandbox();
        using var log = DiagnosticLog.Capture();
        // With no model the call acts like a tap on empty space: the first opens the default
        // group, the second closes it, and neither logs a removal.
        app.Panels.DeleteSelectdModel();
        Assert.Equal(app.Panels.defaultPanel, app.Panels.currentOpenedPanel);
        app.Panels.DeleteSelectdModel();
        Assert.Null(app.Panels.currentOpenedPanel);
        Assert.DoesNotContain(log.Texts, t => t.Contains("\tASSET\tREMOVE"));

        var chair = app.OpenModel("Chair");
        app.Panels.DeleteSelectdModel();
        // Existence is checked a frame later, so the removal need not be immediate.
        app.Step();
        Assert.False(EngineObject.Exists(chair.SceneObject));
        Assert.Null(app.Models.Manager.selectedModel);
        // Only the end of the line is compared, which leaves open whatever is written before the
        // tab-separated fields.
        Assert.Contains(log.Texts, t => t.EndsWith("\tASSET\tREMOVE\tChair-uuid\tChair", StringComparison.Ordinal));
        Assert.Equal(app.Panels.defaultPanel, app.Panels.currentOpenedPanel);
        app.StepSeconds(1f);
        // The default group is open again, yet the tools are gone, because no model is left.
        Assert.False(Open(app, PanelsScene.DeleteButtonName));
    }

    [Fact]
    public void Forcing_a_synchronisation_while_one_runs_changes_nothing()
    {
        using var app = new PanelsSandbox();
        using var log = DiagnosticLog.Capture();
        var count = new SceneObject("Count").AddComponent<Text>();
        count.Content = "12";
        // Setting the static flag by hand imitates a synchronisation under way. The finally block
        // clears it even if the call throws, or later tests in the process would find one running.
        WebApi.isSynchronizing = true;
        try
        {
            app.Panels.OnClickForceSynchro(count);
        }
        finally
        {
            WebApi.isSynchronizing = false;
        }
        Assert.Equal("12", count.Content);
        Assert.Contains("Allready in synchro ..", log.Texts);
        Assert.DoesNotContain("Force Synchro", log.Texts);
    }

    [Fact]
    public void Switching_to_vr_without_a_room_asks_first_and_declining_stays_in_ar_with_the_switch_off()
    {
        using var app = new PanelsSandbox(ar: true);
        var toggle = app.Panels.VR_toggle!;
        // The switch shows only with the default group, and it must have finished sliding before
        // its centre is worked out for the tap.
        app.Panels.OpenDefaultPanel();
        app.StepSeconds(1.5f);

        app.Tap(app.CentreOf(PanelsScene.ArVrToggleName));
        var asked = Assert.Single(app.Dialogs.Open);
        Assert.Equal((TranslationManager.GetTranslatedValue("vr.startWindow.title"), TranslationManager.GetTranslatedValue("vr.startWindow.content")), (asked.Title, asked.Text));
        // Were the text missing and the key returned in its place, the comparison above would
        // still pass; this line rules that out.
        Assert.NotEqual("vr.startWindow.title", asked.Title);
        // The switch stays on while the question is open, and only the answer "no" puts it back.
        Assert.True(toggle.IsOn);

        app.Dialogs.Answer(DialogAnswer.No);
        app.Step();
        Assert.False(toggle.IsOn);
        Assert.False(app.Panels.IsVr);
        Assert.Equal(PanelManager.ApplicationMode.ProductPlacement, app.Panels.AppMode);
        Assert.Empty(app.Dialogs.Open);
        Assert.False(app.Panels.VR_quotations!.IsOn);
    }

    [Fact]
    public void Accepting_starts_the_room_detection_and_its_end_brings_back_the_models_in_ar_or_in_the_built_room()
    {
        using var app = new PanelsSandbox(ar: true);
        using var log = DiagnosticLog.Capture();
        var toggle = app.Panels.VR_toggle!;
        app.OpenModel();

        // Setting the value raises the same question as a tap, without the default group having to
        // be on screen.
        toggle.IsOn = true;
        app.Dialogs.Answer(DialogAnswer.Yes);
        app.Step();
        Assert.Equal(PanelManager.ApplicationMode.RoomDetection, app.Panels.AppMode);
        // The models' container can't be found while the room is being detected, and is found
        // again once detection ends.
        Assert.Null(SceneObject.Find(AppKelvoraProduct.ModelsContainerName));
        Assert.Null(app.Panels.currentOpenedPanel);
        Assert.Contains(log.Texts, t => t.EndsWith("\tMODE\tVR\t", StringComparison.Ordinal));

        // Cancelled: back in AR with the switch off.
        app.Panels.EndRoomDetection(null);
        // A null room means that detection was cancelled, so there is no room view to go to.
        app.Step();
        Assert.Equal(PanelManager.ApplicationMode.ProductPlacement, app.Panels.AppMode);
        Assert.NotNull(SceneObject.Find(AppKelvoraProduct.ModelsContainerName));
        Assert.False(toggle.IsOn);
        Assert.Equal(app.Panels.defaultPanel, app.Panels.currentOpenedPanel);
        Assert.Contains(log.Texts, t => t.EndsWith("\tMODE\tAR\t", StringComparison.Ordinal));

        // Finished with a room: the room view, its reset button, and the planes out of the way.
        toggle.IsOn = true;
        // The cancelled attempt left no room, so the question is asked again.
        app.Dialogs.Answer(DialogAnswer.Yes);
        app.Step();
        var room = new SceneObject("roomParent");
        app.Panels.EndRoomDetection(room.Transform);
        Assert.True(app.Panels.VR_ResetButton!.ActiveSelf);
        Assert.Contains(log.Texts, t => t.EndsWith("\tMODE\tVR\tVR created", StringComparison.Ordinal));

        // Back to AR and to VR: the room hides and shows, with no question asked.
        toggle.IsOn = false;
        // The room is only hidden, not destroyed. That is why switching back on can show the same
        // object without asking or detecting again.
        Assert.False(room.ActiveSelf);
        Assert.False(app.Panels.VR_ResetButton.ActiveSelf);
        toggle.IsOn = true;
        Assert.True(room.ActiveSelf);
        Assert.True(app.Panels.IsVr);
        Assert.Empty(app.Dialogs.Open);
    }

    [Fact]
    public void Resetting_the_room_asks_and_on_yes_removes_it_with_its_pickers()
    {
        using var app = new PanelsSandbox(ar: true);
        var room = new SceneObject("roomParent");
        var picker = new SceneObject(PanelManager.PlacedPickerName);
        // The closed walls step, whose height label goes back where it was before the room was confirmed.
        var step = new SceneObject(PanelManager.FloorStepName);
        step.SetActive(false);
        var walls = step.AddComponent<RD3_GroundCreation>();
        var label = new SceneObject("HeightText", room.Transform).AddComponent<Kelvora.Engine.Rendering.TextMesh>();
        var cap = new SceneObject("Cap");
        (walls.textHeight, walls.textHeightReparent) = (label, cap.Transform);
        // Hands over a finished room directly, with no detection run before it. As a room now
        // exists, turning the switch on asks nothing.
        app.Panels.EndRoomDetection(room.Transform);
        app.Panels.VR_toggle!.IsOn = true;

        // Declining must leave the room as it was, because the second request below starts from
        // it.
        app.Panels.ResetVrRoom();
        app.Dialogs.Answer(DialogAnswer.No);
        app.Step();
        Assert.True(EngineObject.Exists(room));

        app.Panels.ResetVrRoom();
        var asked = Assert.Single(app.Dialogs.Open);
        Assert.Equal(TranslationManager.GetTranslatedValue("vr.resetWindow.title"), asked.Title);
        app.Dialogs.Answer(DialogAnswer.Yes);
        app.Step();
        Assert.False(EngineObject.Exists(room));
        Assert.False(EngineObject.Exists(picker));
        // The label began as a child of the room, so finding it under the cap shows that it was
        // handed back and not lost with the room.
        Assert.Same(cap.Transform, label.Transform.Parent);
        Assert.Null(app.Panels.Room);
        Assert.False(app.Panels.VR_toggle.IsOn);
        Assert.False(app.Panels.VR_ResetButton!.ActiveSelf);
    }
}
