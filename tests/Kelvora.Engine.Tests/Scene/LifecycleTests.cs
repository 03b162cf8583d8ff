/*
 * Checks when the engine calls component hooks, and in what order, by comparing a journal of
 * "label.hook" entries with the expected sequence. A test creates a World first, since scene
 * objects name no world yet turn up in the current one, then attaches recorders that write to a
 * shared list and drives frames with Step. Some tests clear the journal after the set-up, so that
 * they compare just the hooks of the action under test. The frame times are chosen around the
 * physics step of 0.02 s, to decide whether a physics entry appears.
 */
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// Sets the journal after AddComponent returns, so on an active object the create and enable
    /// hooks have already run and go unrecorded. On an inactive object they are still to come, and
    /// so they do appear in the journal.
    /// </summary>
    private static HookRecorder Add(SceneObject obj, List<string> journal, string label)
    {
        var recorder = obj.AddComponent<HookRecorder>();
        recorder.Journal = journal;
        recorder.Label = label;
        return recorder;
    }

    [Fact]
    public void Hooks_run_in_order_and_the_once_only_ones_run_once()
    {
        using var world = new World();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        // Creation and activation run inside AddComponent, before the labels are set.
        var recorder = obj.AddComponent<HookRecorder>();
        recorder.Journal = journal;

        // Each step of 0.02 s is exactly one physics step, so c.physics appears once per frame,
        // ahead of c.start in the first.
        world.Step(0.02f);
        world.Step(0.02f);
        // Switching off and on again calls disable and enable at once, outside a frame, but must
        // not bring a second c.start.
        obj.SetActive(false);
        obj.SetActive(true);
        world.Step(0.02f);
        EngineObject.Destroy(obj);
        Assert.True(EngineObject.Exists(obj)); // deferred to the end of the frame
        world.Step(0.02f);

        Assert.False(EngineObject.Exists(obj));
        // One row per frame or switch: the first frame holds the single start, and the last one
        // still runs in full before disable and destroy close it, because the destruction waits
        // for the frame's end.
        Assert.Equal(
            new[]
            {
                "c.physics", "c.start", "c.update", "c.late",
                "c.physics", "c.update", "c.late",
                "c.disable", "c.enable",
                "c.physics", "c.update", "c.late",
                "c.physics", "c.update", "c.late", "c.disable", "c.destroy",
            },
            journal);
    }

    [Fact]
    public void Creation_waits_for_the_first_activation_of_an_inactive_object()
    {
        using var world = new World();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        Add(child, journal, "child");
        // Long enough for five physics steps, so an empty journal shows that an inactive parent
        // holds back the physics hook as well as creation, start and update.
        world.Step(0.1f);
        Assert.Empty(journal);

        // Activating the parent reaches the child, whose delayed create and enable run inside this
        // call and not in the next frame.
        parent.SetActive(true);
        Assert.Equal(new[] { "child.create", "child.enable" }, journal);
        world.Step(0.01f);
        Assert.Equal(new[] { "child.create", "child.enable", "child.start", "child.update", "child.late" }, journal);
    }

    [Fact]
    public void A_disabled_component_is_created_but_neither_started_nor_updated_until_enabled()
    {
        using var world = new World();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var recorder = Add(obj, journal, "c");
        // Disabled while its object is still inactive, so the activation below finds it disabled:
        // create runs, but enable, start and update wait.
        recorder.Enabled = false;
        obj.SetActive(true);
        world.Step(0.01f);
        Assert.Equal(new[] { "c.create" }, journal);

        recorder.Enabled = true;
        world.Step(0.005f); // short of the next physics step
        Assert.Equal(new[] { "c.create", "c.enable", "c.start", "c.update", "c.late" }, journal);
    }

    [Fact]
    public void Physics_steps_run_fifty_times_per_second_of_app_time()
    {
        using var world = new World();
        var journal = new List<string>();
        Add(new SceneObject("a"), journal, "c");
        // A frame of 1/30 s holds 1.67 physics steps, so the remainder has to carry over: frames
        // run 1, 2 and 2 steps, which is 5 per three frames and 50 in thirty. Dropping the
        // remainder would give 30.
        for (int i = 0; i < 30; i++) world.Step(1f / 30f); // one second
        Assert.Equal(50, journal.Count(j => j == "c.physics"));
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_and_runs_their_hooks()
    {
        using var world = new World();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        Add(parent, journal, "p");
        Add(child, journal, "k");
        world.Step(0.01f);
        journal.Clear();

        // Acts at once, without a Step. The hooks go through the hierarchy in two passes, parent
        // first: disable for parent and child, then destroy for both, so no destroy hook runs
        // while part of the hierarchy is still enabled.
        EngineObject.DestroyNow(parent);

        Assert.False(EngineObject.Exists(child));
        Assert.Equal(new[] { "p.disable", "k.disable", "p.destroy", "k.destroy" }, journal);
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void A_component_can_be_destroyed_alone()
    {
        using var world = new World();
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var recorder = Add(obj, journal, "c");
        // Passing the component instead of its object removes just the component; like an object,
        // it goes when the next frame is stepped.
        EngineObject.Destroy(recorder);
        world.Step(0.01f);
        Assert.True(EngineObject.Exists(obj));
        Assert.Null(obj.GetComponent<HookRecorder>());
        Assert.Contains("c.destroy", journal);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_active_components_only()
    {
        using var world = new World();
        var journal = new List<string>();
        Add(new SceneObject("on"), journal, "on");
        var off = new SceneObject("off");
        Add(off, journal, "off");
        off.SetActive(false);
        // Drops the off.disable entry written by SetActive, so that an "off" entry in the final
        // journal could come just from the three world calls.
        journal.Clear();

        world.Pause(true);
        world.Focus(false);
        world.Quit();
        // The second call must add nothing: on.quit is expected once.
        world.Quit();

        Assert.Equal(new[] { "on.pause", "on.blur", "on.quit" }, journal);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var world = new World();
        using var log = Kelvora.Engine.Platform.Log.Capture();
        // Added before the good object, so an exception that ended the frame would leave
        // good.update out of the journal.
        new SceneObject("bad").AddComponent<Thrower>();
        var journal = new List<string>();
        Add(new SceneObject("good"), journal, "good");
        world.Step(0.01f);
        Assert.Contains("good.update", journal);
        Assert.Contains(log.Lines, l => l.Text.Contains("boom"));
    }

    /// <summary>
    /// Throws in each update; the message is the text the test looks for in the captured log.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Single_instance_kinds_refuse_a_second_copy()
    {
        using var world = new World();
        var obj = new SceneObject("a");
        // The first add succeeds, the second returns null instead of throwing, and
        // AddOrGetComponent hands back the existing instance.
        Assert.NotNull(obj.TryAddComponent<OnlyOne>());
        Assert.Null(obj.TryAddComponent<OnlyOne>());
        Assert.Same(obj.GetComponent<OnlyOne>(), obj.AddOrGetComponent<OnlyOne>());
    }

    [SingleInstance]
    private sealed class OnlyOne : Component;

    /// <summary>
    /// Runs a callback from inside a frame's update pass, so that a test can switch components
    /// while the engine is going through its list.
    /// </summary>
    private sealed class Switcher : Component
    {
        public Action? OnFirstUpdate;
        protected override void OnUpdate()
        {
            OnFirstUpdate?.Invoke();
            // Cleared after the call, so the switching happens in one frame and later frames run
            // undisturbed.
            OnFirstUpdate = null;
        }
    }

    [Fact]
    public void Components_switched_during_a_frame_take_effect_in_their_turn_and_the_next_frame()
    {
        using var world = new World();
        var journal = new List<string>();
        // Created first, so that its update comes before that of "later" in the same frame.
        var switcher = new SceneObject("switcher").AddComponent<Switcher>();
        var later = Add(new SceneObject("later"), journal, "later");
        var flicker = Add(new SceneObject("flicker"), journal, "flicker");
        // Leaves the list before it is filled, so the enabled components are the switcher, "later"
        // and six fillers: 1 + 1 + 6 = 8.
        flicker.Enabled = false;
        // A full list (eight of eight), so that a component switched on during the frame would make it grow.
        for (int i = 0; i < 6; i++) Add(new SceneObject("filler"), journal, "filler");
        var added = new SceneObject("added");
        // Gets the start hooks out of the way while the callback is still unset. At 0.001 s per
        // frame, the three frames stay well short of a physics step.
        world.Step(0.001f);
        journal.Clear();

        switcher.OnFirstUpdate = () =>
        {
            Add(added, journal, "added");   // switched on during the frame: called from the next frame
            flicker.Enabled = true;         // switched on and off again within the frame: never called
            flicker.Enabled = false;
            later.Enabled = false;          // later in this frame's list: skipped from now on
        };
        world.Step(0.001f);
        Assert.DoesNotContain("later.update", journal);
        Assert.DoesNotContain("added.update", journal);

        // The next frame is judged alone: "added" must now be called, while "flicker" and "later"
        // must stay silent.
        journal.Clear();
        world.Step(0.001f);
        Assert.Contains("added.update", journal);
        Assert.DoesNotContain("flicker.update", journal);
        Assert.DoesNotContain("later.update", journal);
    }
}
