using System.Collections;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tasks;

/// <summary>
/// A routine that runs on the main thread across frames. It yields: null (next frame), <see cref="WaitSeconds"/>,
/// <see cref="WaitEndOfFrame"/>, any <see cref="IWait"/> (a predicate, a web request, another task), or an
/// <see cref="IEnumerator"/>, which runs nested in this task.
/// </summary>
public sealed class ResumableTask : IWait
{
    private readonly Stack<IEnumerator> _stack = new();

    internal ResumableTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    private ResumableTask(Component owner)
    {
        Owner = owner;
        IsDone = true;
    }

    internal static ResumableTask Finished(Component owner) => new(owner);

    public Component Owner { get; }

    /// <summary>True once the routine ended, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    public bool WasStopped { get; private set; }

    internal WaitKind Kind { get; private set; }
    internal int YieldFrame { get; private set; }
    internal double ResumeTime { get; private set; }
    internal IWait? Awaited { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
        if (Awaited is IAbortable abortable) abortable.Abort();
        Awaited = null;
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance(FrameClock clock)
    {
        Awaited = null;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                World.ReportError(Owner, e);
                Finish();
                return;
            }
            if (IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0) Finish();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(top.Current, clock);
            return;
        }
    }

    private void SetWait(object? wait, FrameClock clock)
    {
        YieldFrame = clock.FrameCount;
        switch (wait)
        {
            case WaitSeconds seconds:
                Kind = WaitKind.Seconds;
                ResumeTime = clock.AppTimeExact + seconds.Seconds;
                break;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                break;
            case IWait awaited:
                Kind = WaitKind.Awaited;
                Awaited = awaited;
                break;
            default:
                Kind = WaitKind.NextFrame;
                break;
        }
    }

    private void Finish()
    {
        IsDone = true;
        _stack.Clear();
    }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Awaited,
}
