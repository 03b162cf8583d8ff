using System.Collections.Concurrent;

namespace Kelvora.Engine.Scene;

/// <summary>Work posted from any thread, run on the main thread at the start of the next frame, in posting order.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    public bool IsEmpty => _queue.IsEmpty;

    internal void Drain(Action<Exception> onError)
    {
        // Only what was queued before the drain began: work posted by these actions waits a frame.
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
