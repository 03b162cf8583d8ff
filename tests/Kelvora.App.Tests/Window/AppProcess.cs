using System.Collections.Concurrent;
using System.Diagnostics;

namespace Kelvora.App.Tests.Window;

/// <summary>The app started as its own process (in the window unless told "--headless"), its output kept for a failure message.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();

    private AppProcess(IEnumerable<string> arguments, string? locale)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KelvoraAR.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        if (locale is not null)
        {
            start.Environment["LANG"] = locale;
            start.Environment["LC_ALL"] = locale;
        }
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _output.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _output.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static AppProcess Start(IEnumerable<string> arguments, string? locale = null) => new(arguments, locale);

    /// <summary>Runs the app in a language to its end and asserts that it ended well.</summary>
    public static void Run(string locale, params string[] arguments) => Run(arguments, locale);

    /// <summary>Runs the app to its end and asserts that it ended well.</summary>
    public static void Run(IEnumerable<string> arguments, string? locale = null)
    {
        using var app = Start(arguments, locale);
        app.AssertEndsWell(TimeSpan.FromMinutes(4));
    }

    public void AssertEndsWell(TimeSpan within)
    {
        Assert.True(_process.WaitForExit(within), "the script ran to its end");
        Assert.True(_process.ExitCode == 0, string.Join("\n", _output.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase))));
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
