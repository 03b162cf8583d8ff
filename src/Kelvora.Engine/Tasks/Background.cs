using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tasks;

/// <summary>Work on the thread pool whose result is applied on the main thread.</summary>
public static class Background
{
    /// <summary>
    /// Runs <paramref name="work"/> on a worker thread, then <paramref name="onDone"/> or <paramref name="onError"/>
    /// on the main thread at the start of a later frame. The job can be yielded by a task.
    /// </summary>
    public static BackgroundJob Run<T>(Func<T> work, Action<T> onDone, Action<Exception>? onError = null) =>
        When(Task.Run(work), onDone, onError);

    /// <summary>
    /// Waits for running work without holding a thread, then calls <paramref name="onDone"/> or <paramref name="onError"/>
    /// on the main thread at the start of a later frame. The job can be yielded by a task.
    /// </summary>
    public static BackgroundJob When<T>(Task<T> work, Action<T> onDone, Action<Exception>? onError = null)
    {
        var queue = World.Current.MainThread;
        var job = new BackgroundJob();
        // Only a post to the main thread follows the work: done where the work ends (or at once when it has),
        // without a trip through the thread pool in between.
        work.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully)
            {
                var result = done.Result;
                queue.Post(() => { try { onDone(result); } finally { job.Complete(null); } });
                return;
            }
            Exception e = done.Exception is { InnerExceptions.Count: 1 } single ? single.InnerException! : (Exception?)done.Exception ?? new TaskCanceledException(done);
            queue.Post(() =>
            {
                try
                {
                    if (onError is null) World.ReportError(null, e);
                    else onError(e);
                }
                finally { job.Complete(e); }
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return job;
    }

    public static BackgroundJob Run(Action work, Action onDone, Action<Exception>? onError = null) =>
        Run(() => { work(); return true; }, _ => onDone(), onError);
}

/// <summary>Done once its main-thread continuation ran.</summary>
public sealed class BackgroundJob : IWait
{
    public bool IsDone { get; private set; }
    public Exception? Error { get; private set; }

    internal void Complete(Exception? error)
    {
        Error = error;
        IsDone = true;
    }
}
