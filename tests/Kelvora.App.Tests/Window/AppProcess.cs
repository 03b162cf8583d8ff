using System.Diagnostics;

namespace Kelvora.App.Tests.Window;

/// <summary>The app run as a person runs it: its own process, in a language, until its script ends.</summary>
internal static class AppProcess
{
    public static void Run(string locale, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "KelvoraAR.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["LANG"] = locale;
        start.Environment["LC_ALL"] = locale;
        using var app = Process.Start(start)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        app.OutputDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        app.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        Assert.True(app.WaitForExit(TimeSpan.FromMinutes(4)), "the script ran to its end");
        Assert.True(app.ExitCode == 0, string.Join("\n", output.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase))));
    }
}
