/*
 * Work passes through a queue to a single thread that runs it in order. The constructor starts
 * that thread and opens the window through the same queue; without a display no window is opened
 * and Window throws.
 */
using System.Collections.Concurrent;
using Kelvora.Desktop.Windowing;

namespace Kelvora.Desktop.Tests;

/// <summary>
/// One thread that owns the hidden test window for the whole run: GL works only on the thread that made
/// the context, so every window test runs its body here through <see cref="Invoke"/>.
/// </summary>
public sealed class RenderThread : IDisposable
{
    public const int Width = 960;
    public const int Height = 540;

    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private DesktopWindow? _window;

    public RenderThread()
    {
        HasDisplay = DisplayProbe.HasDisplay();
        _thread = new Thread(Loop) { IsBackground = true, Name = "Render thread" };
        _thread.Start();
        if (HasDisplay)
            Invoke(() => _window = DesktopWindow.Open(new WindowOptions { Width = Width, Height = Height, Hidden = true, Multisample = false }));
    }

    public bool HasDisplay { get; }

    public DesktopWindow Window => _window ?? throw new InvalidOperationException("No window: there is no display.");

    public void Invoke(Action action) => Invoke(() => { action(); return 0; });

    /// <summary>
    /// Blocks the caller until the work has run, and rethrows its exception here with the original
    /// stack trace. Never call it from the render thread: it would wait for work queued behind
    /// itself.
    /// </summary>
    public T Invoke<T>(Func<T> function)
    {
        T result = default!;
        Exception? error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = function(); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        });
        done.Wait();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
        return result;
    }

    private void Loop()
    {
        foreach (var action in _work.GetConsumingEnumerable()) action();
    }

    /// <summary>
    /// The window closes on its own thread, so this must be queued before CompleteAdding, after
    /// which the queue refuses work and the loop ends.
    /// </summary>
    public void Dispose()
    {
        if (_window is not null) Invoke(() => _window.Dispose());
        _work.CompleteAdding();
        _thread.Join();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<RenderThread>
{
    public const string Name = "Window";
}
