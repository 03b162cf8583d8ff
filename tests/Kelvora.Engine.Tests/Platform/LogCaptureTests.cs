/*
 * Checks how lines written through the static Log reach the captures opened by Log.Capture. Each
 * test opens a capture, logs from its own thread, pool threads or a nested scope, then reads Lines
 * or Texts. The expected results show that a capture follows the async flow that opened it rather
 * than one thread, and that an outer capture also gets what is logged inside a nested one.
 * Disposing a capture ends its recording but leaves the lines already recorded readable.
 */
using Kelvora.Engine.Platform;

namespace Kelvora.Engine.Tests.Platform;

public class LogCaptureTests
{
    [Theory]
    [InlineData(LogLevel.Info)]
    [InlineData(LogLevel.Warning)]
    [InlineData(LogLevel.Error)]
    public void Records_each_level_with_its_exact_text(LogLevel level)
    {
        using var log = Log.Capture();

        Write(level, "model loaded: chair.glb");

        Assert.Equal([new LogLine(level, "model loaded: chair.glb")], log.Lines);
        Assert.True(log.Contains("model loaded: chair.glb"));
        Assert.True(log.Contains(level, "model loaded: chair.glb"));
        // Contains compares the whole text, so a mere prefix of the logged line must not match.
        Assert.False(log.Contains("model loaded"));
    }

    [Fact]
    public void Exception_is_written_as_an_error_with_context_type_and_message()
    {
        using var log = Log.Capture();

        Log.Exception(new InvalidOperationException("no such scene"), "Loading catalogue");

        Assert.Equal([new LogLine(LogLevel.Error, "Loading catalogue: InvalidOperationException: no such scene")], log.Lines);
    }

    [Fact]
    public void Keeps_lines_in_logging_order()
    {
        using var log = Log.Capture();

        Log.Info("first");
        Log.Error("second");
        Log.Warning("third");

        Assert.Equal(["first", "second", "third"], log.Texts);
    }

    [Fact]
    public async Task Receives_lines_from_work_started_inside_the_scope()
    {
        using var log = Log.Capture();

        await Task.Run(() => Log.Info("from the thread pool"));
        // Task.Yield queues the rest of the lambda as a new work item, so the capture has to
        // travel with the flow across the await.
        await Task.Run(async () =>
        {
            await Task.Yield();
            Log.Warning("after an await on another thread");
        });

        Assert.Equal(["from the thread pool", "after an await on another thread"], log.Texts);
    }

    [Fact]
    public async Task Concurrent_flows_each_see_only_their_own_lines()
    {
        // The first wait keeps either flow from logging until both captures are open; the second
        // keeps both open until both have finished. Without it the flows could run one after the
        // other and prove nothing about isolation.
        using var gate = new Barrier(2);

        Task<IReadOnlyList<string>> RunFlow(string name) => Task.Run(() =>
        {
            using var log = Log.Capture();
            gate.SignalAndWait(TimeSpan.FromSeconds(10));
            for (var i = 0; i < 50; i++)
            {
                Log.Info($"{name} {i}");
            }

            gate.SignalAndWait(TimeSpan.FromSeconds(10));
            return log.Texts;
        });

        // WhenAll returns results in argument order, so lines[0] belongs to "a" whichever flow
        // ends first.
        var lines = await Task.WhenAll(RunFlow("a"), RunFlow("b"));

        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"a {i}"), lines[0]);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"b {i}"), lines[1]);
    }

    [Fact]
    public void Keeps_every_line_logged_from_many_threads_at_once()
    {
        using var log = Log.Capture();

        Parallel.For(0, 1000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => Log.Info($"line {i}"));

        // Parallel.For promises no order, so both sides are sorted the same way; a lost or doubled
        // line still shows.
        Assert.Equal(
            Enumerable.Range(0, 1000).Select(i => $"line {i}").Order(StringComparer.Ordinal),
            log.Texts.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Nested_capture_sees_its_own_lines_and_the_outer_sees_all()
    {
        using var outer = Log.Capture();
        Log.Info("before");

        using (var inner = Log.Capture())
        {
            Log.Info("inside");
            Assert.Equal(["inside"], inner.Texts);
        }

        Log.Info("after");

        Assert.Equal(["before", "inside", "after"], outer.Texts);
    }

    [Fact]
    public void Disposed_capture_stops_recording_and_hands_the_scope_back()
    {
        using var outer = Log.Capture();
        var inner = Log.Capture();
        Log.Info("while inner is active");

        inner.Dispose();
        // The second Dispose must change nothing: the outer capture still has to receive the next
        // line.
        inner.Dispose();
        Log.Info("after inner is gone");

        Assert.Equal(["while inner is active"], inner.Texts);
        Assert.Equal(["while inner is active", "after inner is gone"], outer.Texts);
    }

    [Fact]
    public async Task Work_outliving_the_scope_does_not_add_late_lines()
    {
        var release = new TaskCompletionSource();
        Task late;
        LogCapture log;
        using (log = Log.Capture())
        {
            // Started inside the scope, so it inherits the capture, but it is held at the await
            // until the scope has been disposed.
            late = Task.Run(async () =>
            {
                await release.Task;
                Log.Info("late line");
            });
        }

        release.SetResult();
        await late;

        Assert.Empty(log.Lines);
    }

    private static void Write(LogLevel level, string text)
    {
        switch (level)
        {
            case LogLevel.Info:
                Log.Info(text);
                break;
            case LogLevel.Warning:
                Log.Warning(text);
                break;
            default:
                Log.Error(text);
                break;
        }
    }
}
