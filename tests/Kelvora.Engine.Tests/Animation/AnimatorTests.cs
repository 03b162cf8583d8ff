/*
 * Drives an Animator through a small state machine and checks both what it reports and what it
 * writes to the scene. LoadingScreen builds the controller, and its Spawn puts the Animator on a
 * screen object whose child "Wheel" is moved along x by the curves that Clip makes. The tests open
 * a World first, build their objects in it, step it by whole frames and then read the state info
 * or the wheel's position. The three clips cover separate x ranges, from 0, 10 and 20, so the
 * position alone shows which clip was sampled and how far it had run.
 */
using Kelvora.Engine.Animation;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Animation;

public class AnimatorTests
{
    private const float Frame = 0.125f; // exact in binary, so frame sums land on key times

    /// <summary>
    /// Moves "Wheel" from x to x + 1 over length seconds, so the position less its starting x is
    /// the share of the clip played. With x = 10, a reading of 10.25 means a quarter of the way
    /// through.
    /// </summary>
    private static AnimationClip Clip(string name, float length, float x, WrapMode mode = WrapMode.Once)
    {
        var clip = new AnimationClip(name) { WrapMode = mode };
        clip.SetCurve("Wheel", "localPosition.x", AnimationCurve.Linear(0f, x, length, x + 1f));
        return clip;
    }

    /// <summary>A loading screen: "start" runs into the looping "loop", which ends in "end" once "loadingEnd" is set.</summary>
    private sealed class LoadingScreen
    {
        public readonly AnimatorController Controller = new("loading");
        public readonly AnimatorState Start, Loop, End;

        public LoadingScreen()
        {
            Controller.AddBool("loadingEnd");
            Controller.AddTrigger("pulse");
            // The defaults here and on the next line differ from zero, so a default that was
            // applied can be told from a value that was never set.
            Controller.AddFloat("progress", 0.25f);
            Controller.AddInteger("step", 2);
            var layer = Controller.BaseLayer;
            Start = layer.AddState("start", Clip("start", 0.5f, 0f));
            Loop = layer.AddState("loadingWheelLoopStart", Clip("loop", 2f, 10f, WrapMode.Loop));
            End = layer.AddState("end", Clip("end", 1f, 20f));
            // Speed scales the playback, so a frame of 0.125 s moves this state 0.25 s through its
            // 1 s clip.
            End.Speed = 2f;
            // Time alone moves this state on: its 0.5 s clip is over in the fourth frame.
            Start.AddTransition(Loop).AfterExitTime();
            // This transition does not wait for the end of a pass; the loop is left in mid-pass
            // once the bool is set.
            Loop.AddTransition(End).When(ConditionMode.If, "loadingEnd");
        }

        /// <summary>
        /// Needs an open World. The wheel has to be a child of the animated object and keep this
        /// name, because the curves find it by the path "Wheel".
        /// </summary>
        public (Animator Animator, Transform Wheel) Spawn()
        {
            var screen = new SceneObject("StartupLoadingScreen");
            var wheel = new SceneObject("Wheel", screen.Transform).Transform;
            var animator = screen.AddComponent<Animator>();
            animator.Controller = Controller;
            return (animator, wheel);
        }
    }

    /// <summary>
    /// Keeps the calls in order together with the state's name, so comparing the whole list catches
    /// a missing, repeated or swapped call.
    /// </summary>
    private sealed class EnterCounter : StateMachineBehaviour
    {
        public readonly List<string> Calls = new();
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Calls.Add("enter " + state.Name);
        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => Calls.Add("exit " + state.Name);
    }

    /// <summary>
    /// State and parameters are read once before any frame has run, then again after 0.25 s of the
    /// 0.5 s clip, which gives 0.5 for both the normalised time and x.
    /// </summary>
    [Fact]
    public void Starts_in_the_default_state_with_parameter_defaults_and_samples_its_clip()
    {
        using var world = new World();
        var (animator, wheel) = new LoadingScreen().Spawn();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("start"));
        Assert.False(animator.GetBool("loadingEnd"));
        Assert.Equal(0.25f, animator.GetFloat("progress"));
        Assert.Equal(2, animator.GetInteger("step"));

        world.StepFrames(2, Frame);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("start"));
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(0.5f, wheel.LocalPosition.X, 4);
    }

    [Fact]
    public void Exit_time_then_a_bool_condition_move_the_loading_screen_through_its_states()
    {
        using var world = new World();
        var screen = new LoadingScreen();
        var (animator, wheel) = screen.Spawn();

        world.StepFrames(3, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("start"));
        world.Step(Frame); // "start" reaches normalised time 1
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("loadingWheelLoopStart"));
        world.StepFrames(20, Frame); // 2.5 s into a 2 s loop
        var loop = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(loop.IsName("loadingWheelLoopStart"));
        Assert.True(loop.Loop);
        Assert.Equal(2.5f / 2f, loop.NormalizedTime, 4);
        // The normalised time goes on counting passes, 1.25 here, while the pose uses only the
        // fraction: a quarter of the way from 10 to 11.
        Assert.Equal(10.25f, wheel.LocalPosition.X, 4);

        animator.SetBool("loadingEnd", true);
        world.Step(Frame);

        var end = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(end.IsName("end"));
        // Length is the clip's own 1 s, not the 0.5 s it takes at speed 2.
        Assert.Equal(1f, end.Length);
        Assert.Equal(2f, end.Speed);
        // The frame that takes a transition shows the new state at its very start, so x is 20 with
        // none of the frame's time added.
        Assert.Equal(20f, wheel.LocalPosition.X, 4);
        world.StepFrames(2, Frame); // at twice the speed
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(20.5f, wheel.LocalPosition.X, 4);
        // A bool stays set after the transition it allowed, unlike a trigger.
        Assert.True(animator.GetBool("loadingEnd"));
        var clipInfo = Assert.Single(animator.GetCurrentAnimatorClipInfo(0));
        Assert.Same(screen.End.Clip, clipInfo.Clip);
        Assert.Equal(1f, clipInfo.Length);
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        using var world = new World();
        var screen = new LoadingScreen();
        // This transition is open from the loop as well as from the other states, so a trigger
        // left set would pull the machine back to "start" again.
        screen.Controller.BaseLayer.AddAnyStateTransition(screen.Start).When(ConditionMode.If, "pulse");
        var (animator, _) = screen.Spawn();
        // Four frames finish "start"; the other two are spent in the loop.
        world.StepFrames(6, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("loadingWheelLoopStart"));

        animator.SetTrigger("pulse");
        world.Step(Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("start"));

        // Long enough to run "start" to its end and then give the any-state transition two more
        // frames in which a leftover trigger would show.
        world.StepFrames(6, Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("loadingWheelLoopStart")); // not sent back again
    }

    [Fact]
    public void Play_takes_effect_at_the_next_update_and_restarts_at_the_given_time()
    {
        using var world = new World();
        var (animator, wheel) = new LoadingScreen().Spawn();
        world.Step(Frame);

        animator.Play("end", 0, 0.5f);
        // Play only files a request; the current state is unchanged until the world steps.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("start"));
        world.Step(Frame);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("end"));
        // The request is applied first and the frame's time is added after it: 0.5 + 0.125 * 2 =
        // 0.75 of the 1 s clip.
        Assert.Equal(0.75f, info.NormalizedTime, 4);
        Assert.Equal(20.75f, wheel.LocalPosition.X, 4);
    }

    [Fact]
    public void Behaviours_are_told_once_per_entry_and_exit()
    {
        using var world = new World();
        var screen = new LoadingScreen();
        var counter = new EnterCounter();
        screen.Loop.Behaviours.Add(counter);
        var (animator, _) = screen.Spawn();

        // The loop is entered in frame 4 and the 16 frames after it make up a full 2 s pass, so
        // coming round to the start again must not count as a new entry.
        world.StepFrames(20, Frame);
        Assert.Equal(["enter loadingWheelLoopStart"], counter.Calls);

        // Playing the state that is already current does count as leaving and entering it, which
        // gives the middle two calls in the final list.
        animator.Play("loadingWheelLoopStart");
        world.StepFrames(3, Frame);
        animator.SetBool("loadingEnd", true);
        world.StepFrames(3, Frame);
        Assert.Equal(["enter loadingWheelLoopStart", "exit loadingWheelLoopStart", "enter loadingWheelLoopStart", "exit loadingWheelLoopStart"], counter.Calls);
    }

    [Fact]
    public void A_state_with_a_negative_speed_plays_its_clip_from_the_end()
    {
        using var world = new World();
        var screen = new LoadingScreen();
        // Shares the clip of "end" but is a state of its own, so the speed of 2 set on "end" has
        // no effect here.
        var reverse = screen.Controller.BaseLayer.AddState("ReverseAnim", screen.End.Clip);
        reverse.Speed = -1f;
        var (animator, wheel) = screen.Spawn();
        animator.Play("ReverseAnim");
        world.StepFrames(3, Frame);
        Assert.Equal(20.625f, wheel.LocalPosition.X, 4);
        // Normalised time counts upwards even though the clip runs backwards: after 0.375 s it is
        // 0.375, while x has gone from 21 down to 20.625.
        Assert.Equal(0.375f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// Both comparisons are strict, so a value equal to the threshold does not move the state.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(ConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(ConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(ConditionMode.Less, 0.5f, 0.5f, false)]
    public void Float_conditions_compare_with_the_threshold(ConditionMode mode, float threshold, float value, bool moves)
    {
        using var world = new World();
        var screen = new LoadingScreen();
        // One frame is only a quarter of "start", so its exit-time transition cannot fire and this
        // condition alone decides the outcome.
        screen.Start.AddTransition(screen.End).When(mode, "progress", threshold);
        var (animator, _) = screen.Spawn();
        animator.SetFloat("progress", value);
        world.Step(Frame);
        Assert.Equal(moves, animator.GetCurrentAnimatorStateInfo(0).IsName("end"));
    }

    /// <summary>
    /// The threshold is a float even for an integer parameter. The values are set explicitly, so
    /// the default of 2 plays no part.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Equals, 3f, 3, true)]
    [InlineData(ConditionMode.Equals, 3f, 2, false)]
    [InlineData(ConditionMode.NotEqual, 3f, 3, false)]
    [InlineData(ConditionMode.NotEqual, 3f, 5, true)]
    [InlineData(ConditionMode.Greater, 2f, 3, true)]
    [InlineData(ConditionMode.Greater, 2f, 2, false)]
    [InlineData(ConditionMode.Less, 2f, 1, true)]
    [InlineData(ConditionMode.Less, 2f, 2, false)]
    public void Int_conditions_compare_with_the_threshold(ConditionMode mode, float threshold, int value, bool moves)
    {
        using var world = new World();
        var screen = new LoadingScreen();
        screen.Start.AddTransition(screen.End).When(mode, "step", threshold);
        var (animator, _) = screen.Spawn();
        animator.SetInteger("step", value);
        world.Step(Frame);
        Assert.Equal(moves, animator.GetCurrentAnimatorStateInfo(0).IsName("end"));
    }

    [Fact]
    public void Unknown_parameters_and_states_warn_and_change_nothing()
    {
        using var world = new World();
        using var log = Log.Capture();
        var (animator, _) = new LoadingScreen().Spawn();

        // Names are case-sensitive, so this one does not match "loadingEnd".
        animator.SetBool("loadingend", true);
        // The name exists but belongs to a bool; setting it as a trigger must warn and leave the
        // bool false.
        animator.SetTrigger("loadingEnd");
        animator.Play("nowhere");
        Assert.False(animator.GetBool("missing"));
        world.Step(Frame);

        Assert.False(animator.GetBool("loadingEnd"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("start"));
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // One warning for each of the four calls above, including the read of "missing", which
        // also returns false.
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'loadingend'"));
        Assert.Contains(warnings, w => w.Contains("'nowhere'"));
    }

    [Fact]
    public void Assigning_a_controller_again_resets_parameters_and_state()
    {
        using var world = new World();
        var screen = new LoadingScreen();
        var (animator, _) = screen.Spawn();
        world.StepFrames(8, Frame);
        animator.SetBool("loadingEnd", true);

        // Giving the same controller again is enough for a reset, and it shows at once, without a
        // frame in between.
        animator.Controller = screen.Controller;

        Assert.False(animator.GetBool("loadingEnd"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("start"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void A_copy_of_an_animated_object_runs_its_own_state()
    {
        using var world = new World();
        var (animator, _) = new LoadingScreen().Spawn();
        world.StepFrames(8, Frame);
        var copy = Instantiation.Instantiate(animator);

        copy.SetBool("loadingEnd", true);
        world.Step(Frame);

        // Only the loop leads to "end", so getting there in one frame means the copy took over the
        // current state and did not begin again at "start".
        Assert.True(copy.GetCurrentAnimatorStateInfo(0).IsName("end"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("loadingWheelLoopStart"));
        Assert.False(animator.GetBool("loadingEnd"));
    }
}
