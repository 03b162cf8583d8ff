/*
 * Pins down when resumable tasks and delayed calls run, by stepping a World by hand and comparing
 * a journal of marks. Setup supplies the world, a component to start tasks on and the journal;
 * Marks is the routine most tests start, writing its name, a step number and the frame count
 * around each wait. An expected entry such as "t1@3" therefore states both what resumed and in
 * which frame. Each test disposes its world through a using declaration, and the order of steps,
 * flag changes and asserts is part of what is tested.
 */
using System.Collections;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.Tests.Tasks;

public class ResumableTaskTests
{
    /// <summary>
    /// A typed null on purpose: passed alone to the params parameter of Marks it becomes an array
    /// holding one null, a single wait of one frame. A bare null literal would be taken as the
    /// array itself and fail on waits.Length.
    /// </summary>
    private static readonly object? NextFrame = null;

    private sealed class Host : Component
    {
        /// <summary>
        /// Counts the runs of Ping, which the delayed call tests schedule by its name rather than
        /// through a delegate.
        /// </summary>
        public int Calls;
        public void Ping() => Calls++;
    }

    private sealed class Gate : IWait
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Never finishes by itself, so a task waiting on it can end solely from outside, and Aborted
    /// shows whether that ending reached the wait.
    /// </summary>
    private sealed class AbortableGate : IWait, IAbortable
    {
        public bool Aborted;
        public bool IsDone => false;
        public void Abort() => Aborted = true;
    }

    private static (World World, Host Host, List<string> Journal) Setup()
    {
        var world = new World();
        var host = new SceneObject("host").AddComponent<Host>();
        return (world, host, new List<string>());
    }

    /// <summary>
    /// Mark 0 is written before the first wait and mark i + 1 after wait i, so two waits give three
    /// marks. As an iterator it runs nothing until first advanced, which is why an empty journal
    /// proves that a task never began.
    /// </summary>
    private static IEnumerator Marks(List<string> journal, string name, params object?[] waits)
    {
        journal.Add($"{name}0@{Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            journal.Add($"{name}{i + 1}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_task_runs_up_to_its_first_wait_inside_the_start_call_then_once_a_frame()
    {
        var (world, host, journal) = Setup();
        using var _ = world;
        host.StartTask(Marks(journal, "t", NextFrame, NextFrame));
        Assert.Equal(new[] { "t0@0" }, journal);
        // Three frames for two waits: the third shows that a finished routine adds nothing.
        world.StepFrames(3);
        Assert.Equal(new[] { "t0@0", "t1@1", "t2@2" }, journal);
    }

    [Fact]
    public void A_delay_counts_app_time()
    {
        var (world, host, journal) = Setup();
        using var _ = world;
        host.StartTask(Marks(journal, "t", new WaitSeconds(0.5f)));
        world.StepFrames(4, 0.1f); // 0.4 s
        Assert.Single(journal);
        // The fifth step brings the total to 0.5 s, and the wait ends in that same frame, hence
        // "t1@5".
        world.Step(0.1f); // 0.5 s
        Assert.Equal("t1@5", journal[^1]);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_of_the_same_frame()
    {
        var (world, host, journal) = Setup();
        using var _ = world;
        var task = host.StartTask(Marks(journal, "t", WaitEndOfFrame.Instance));
        // The frame is split in two here, so the journal can be checked between its beginning and
        // the end-of-frame stage that releases the wait.
        world.BeginFrame(0.01f);
        Assert.Single(journal);
        world.EndFrame();
        Assert.Equal("t1@1", journal[^1]);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Predicates_requests_and_other_tasks_are_polled_once_a_frame()
    {
        var (world, host, journal) = Setup();
        using var _ = world;
        bool flag = false;
        var gate = new Gate();
        var inner = host.StartTask(Marks(journal, "inner", new WaitSeconds(0.05f)));
        // Four kinds of wait in a row, released one by one below: the flag in frame 3, the gate in
        // frame 4, the inner task in frame 5 and the cleared flag in frame 7.
        host.StartTask(Marks(journal, "t", new WaitUntil(() => flag), gate, inner, new WaitWhile(() => flag)));

        world.StepFrames(2, 0.01f);
        Assert.Equal(new[] { "inner0@0", "t0@0" }, journal);
        flag = true;
        world.Step(0.01f);
        Assert.Equal("t1@3", journal[^1]);
        gate.IsDone = true;
        world.Step(0.01f);
        Assert.Equal("t2@4", journal[^1]);
        world.Step(0.01f); // the inner task, started first, ends at 0.05 s and its waiter resumes right after it
        Assert.Equal(new[] { "inner0@0", "t0@0", "t1@3", "t2@4", "inner1@5", "t3@5" }, journal);
        // The flag is still true in frame 6, so WaitWhile holds; clearing it lets the next step
        // write "t4@7".
        world.Step(0.01f);
        flag = false;
        world.Step(0.01f);
        Assert.Equal(new[] { "inner0@0", "t0@0", "t1@3", "t2@4", "inner1@5", "t3@5", "t4@7" }, journal);
    }

    [Fact]
    public void A_yielded_routine_runs_nested_and_the_outer_one_continues_when_it_ends()
    {
        var (world, host, journal) = Setup();
        using var _ = world;
        IEnumerator Outer()
        {
            journal.Add("outer start");
            yield return Marks(journal, "nested", NextFrame);
            journal.Add($"outer end@{Time.FrameCount}");
        }
        host.StartTask(Outer());
        Assert.Equal(new[] { "outer start", "nested0@0" }, journal);
        // A single step ends the nested routine and also resumes the outer one, so nesting costs
        // no extra frame: both marks carry frame 1.
        world.Step(0.01f);
        Assert.Equal(new[] { "outer start", "nested0@0", "nested1@1", "outer end@1" }, journal);
    }

    [Fact]
    public void Tasks_resume_in_the_order_they_were_started()
    {
        var (world, host, journal) = Setup();
        using var _ = world;
        // A second component takes the middle start. Were tasks grouped by component, the order
        // would be a, c, b.
        var other = new SceneObject("other").AddComponent<Host>();
        host.StartTask(Marks(journal, "a", NextFrame));
        other.StartTask(Marks(journal, "b", NextFrame));
        host.StartTask(Marks(journal, "c", NextFrame));
        journal.Clear();
        world.Step(0.01f);
        Assert.Equal(new[] { "a1@1", "b1@1", "c1@1" }, journal);
    }

    [Fact]
    public void Tasks_stop_by_handle_by_deactivation_and_by_destruction_and_abort_what_they_wait_on()
    {
        var (world, host, journal) = Setup();
        using var _ = world;
        var byHandle = host.StartTask(Marks(journal, "h", NextFrame, NextFrame));
        var deactivated = new SceneObject("d").AddComponent<Host>();
        deactivated.StartTask(Marks(journal, "d", NextFrame, NextFrame));
        var destroyed = new SceneObject("x").AddComponent<Host>();
        var request = new AbortableGate();
        destroyed.StartTask(Marks(journal, "x", request, NextFrame));
        var disabledOnly = new SceneObject("e").AddComponent<Host>();
        disabledOnly.StartTask(Marks(journal, "e", NextFrame));
        // Drops the four marks written by the start calls, leaving the journal to show resumptions
        // alone.
        journal.Clear();

        byHandle.Stop();
        deactivated.SceneObject.SetActive(false);
        EngineObject.DestroyNow(destroyed.SceneObject);
        disabledOnly.Enabled = false; // disabling the component alone keeps its tasks
        world.StepFrames(3);

        Assert.True(byHandle.IsDone && byHandle.WasStopped);
        Assert.True(request.Aborted);
        Assert.Equal(new[] { "e1@1" }, journal);
    }

    [Fact]
    public void Starting_on_an_inactive_object_gives_a_finished_task_and_an_error()
    {
        var (world, host, journal) = Setup();
        using var _ = world;
        using var log = Kelvora.Engine.Platform.Log.Capture();
        host.SceneObject.SetActive(false);
        var task = host.StartTask(Marks(journal, "t", NextFrame));
        Assert.True(task.IsDone);
        // Not even "t0" is written, so the routine was refused before its first step.
        Assert.Empty(journal);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Delayed_calls_stack_run_after_their_delay_and_cancel_together()
    {
        var (world, host, _) = Setup();
        using var __ = world;
        host.CallLater(nameof(Host.Ping), 0.1f);
        host.CallLater(nameof(Host.Ping), 0.1f);
        host.CallLater(nameof(Host.Ping), 0.3f);
        // After 0.2 s both calls due at 0.1 s have run, so equal requests add up instead of
        // replacing each other; the one due at 0.3 s is still pending.
        world.StepSeconds(0.2f, 0.05f);
        Assert.Equal(2, host.Calls);
        Assert.True(host.HasCallsLater());

        host.CancelCallsLater();
        // Steps well past 0.3 s, so a call that survived the cancellation would raise the count to
        // 3.
        world.StepSeconds(0.5f, 0.05f);
        Assert.Equal(2, host.Calls);
        Assert.False(host.HasCallsLater(nameof(Host.Ping)));
    }

    [Fact]
    public void Delayed_calls_go_with_a_destroyed_object()
    {
        var (world, host, _) = Setup();
        using var __ = world;
        host.CallLater(nameof(Host.Ping), 0.1f);
        EngineObject.Destroy(host.SceneObject);
        world.StepSeconds(0.5f, 0.05f);
        Assert.Equal(0, host.Calls);
    }

    [Fact]
    public void Background_work_continues_on_the_main_thread_in_a_later_frame()
    {
        var (world, host, journal) = Setup();
        using var _ = world;
        int mainThread = Environment.CurrentManagedThreadId;
        int workerThread = 0, continuationThread = 0;
        var job = Background.Run(() => { workerThread = Environment.CurrentManagedThreadId; return 42; },
            result => { continuationThread = Environment.CurrentManagedThreadId; journal.Add($"result {result}"); });
        host.StartTask(Marks(journal, "t", job));

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Frames must keep stepping while the worker runs, since the result callback is delivered
        // on this thread. The ten-second limit turns a hang into a failed assert, and the short
        // sleep gives the worker time.
        while (!job.IsDone && DateTime.UtcNow < deadline) { world.Step(0.01f); Thread.Sleep(1); }
        // One more frame lets the waiting task see the finished job if it was polled before the
        // job completed.
        world.Step(0.01f);

        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, continuationThread);
        Assert.Equal(new[] { "t0@0", "result 42" }, journal.Take(2));
        Assert.StartsWith("t1@", journal[^1]);
    }
}
