using System.Collections;
using System.Reflection;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tasks;

/// <summary>Resumes tasks in start order, and runs delayed method calls.</summary>
public sealed class TaskRunner
{
    // Delays are float seconds summed from float frame times: a microsecond of slack absorbs the rounding.
    private const double TimeTolerance = 1e-6;

    private readonly World _world;
    private readonly List<ResumableTask> _tasks = new();
    private readonly List<DelayedCall> _calls = new();

    internal TaskRunner(World world) => _world = world;

    public int RunningCount => _tasks.Count(t => !t.IsDone);

    internal ResumableTask Start(Component owner, IEnumerator routine)
    {
        var task = new ResumableTask(owner, routine);
        _tasks.Add(task);
        task.Advance(_world.Clock);
        return task;
    }

    internal void StopAll(Component owner)
    {
        foreach (var task in _tasks)
            if (task.Owner == owner) task.Stop();
    }

    /// <summary>Task phase of a frame: every task whose wait is over, in start order.</summary>
    internal void ResumeFrame()
    {
        var clock = _world.Clock;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsDone || task.YieldFrame >= clock.FrameCount) continue;
            bool ready = task.Kind switch
            {
                WaitKind.NextFrame => true,
                WaitKind.Seconds => clock.AppTimeExact + TimeTolerance >= task.ResumeTime,
                WaitKind.Awaited => IsDone(task),
                _ => false,
            };
            if (ready) task.Advance(clock);
        }
        RunDueCalls();
        RemoveFinished();
    }

    internal void ResumeEndOfFrame()
    {
        var clock = _world.Clock;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (!task.IsDone && task.Kind == WaitKind.EndOfFrame && task.YieldFrame <= clock.FrameCount)
            {
                // Waiting for the end of the frame again from here means the next frame's end: each task runs once a pass.
                task.Advance(clock);
            }
        }
        RemoveFinished();
    }

    // Compacts in place: this runs twice a frame and must not allocate.
    private void RemoveFinished()
    {
        int kept = 0;
        for (int i = 0; i < _tasks.Count; i++)
        {
            var task = _tasks[i];
            if (!task.IsDone) _tasks[kept++] = task;
        }
        if (kept < _tasks.Count) _tasks.RemoveRange(kept, _tasks.Count - kept);
    }

    private static bool IsDone(ResumableTask task)
    {
        try { return task.Awaited?.IsDone ?? true; }
        catch (Exception e)
        {
            World.ReportError(task.Owner, e);
            task.Stop();
            return false;
        }
    }

    // ---------- delayed calls ----------

    internal void Schedule(Component owner, MethodInfo method, float delay) =>
        _calls.Add(new DelayedCall(owner, method, _world.Clock.AppTimeExact + Math.Max(0f, delay), _world.Clock.FrameCount));

    internal void CancelCalls(Component owner, string? methodName) =>
        _calls.RemoveAll(c => c.Owner == owner && (methodName is null || c.Method.Name == methodName));

    internal bool HasCalls(Component owner, string? methodName) =>
        _calls.Exists(c => c.Owner == owner && (methodName is null || c.Method.Name == methodName));

    private void RunDueCalls()
    {
        // Kept apart from the loop below: its lambda's captured state would be allocated on every call otherwise.
        if (_calls.Count > 0) RunCallsDueNow();
    }

    private void RunCallsDueNow()
    {
        double now = _world.Clock.AppTimeExact + TimeTolerance;
        var due = _calls.Where(c => c.Due <= now && c.Frame < _world.Clock.FrameCount).OrderBy(c => c.Due).ToList();
        foreach (var call in due)
        {
            if (!_calls.Remove(call) || !EngineObject.Exists(call.Owner)) continue;
            try { call.Method.Invoke(call.Owner, null); }
            catch (TargetInvocationException e) { World.ReportError(call.Owner, e.InnerException ?? e); }
        }
    }

    private sealed record DelayedCall(Component Owner, MethodInfo Method, double Due, int Frame);
}
