using System.Diagnostics;
using Kelvora.App.Tests.App;

namespace Kelvora.App.Tests.Window;

/// <summary>The app run in its own window and process, with its language (and pictures folder) set for it alone.</summary>
internal static class WindowApp
{
    public static void Run(string root, string locale, string script, string? pictures = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "KelvoraAR.dll"), "--data", ReturningUser.Data(Path.Combine(root, "data")), "--script", script },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["XDG_PICTURES_DIR"] = pictures ?? Path.Combine(root, "pictures");
        start.Environment["LANG"] = locale;
        start.Environment["LC_ALL"] = locale;
        using var app = Process.Start(start)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        bool ended = app.WaitForExit(TimeSpan.FromSeconds(120));
        if (!ended) app.Kill(entireProcessTree: true);
        Assert.True(ended, "the app ended its script");
        Assert.True(app.ExitCode == 0, $"the app's exit code {app.ExitCode}: {string.Join(" / ", errors.Result.Split('\n').Where(l => l.Contains("[error]")))}");
        _ = output.Result;
    }

    /// <summary>A first run on the data folder that downloads the catalogue, so the run that follows starts as a later start does.</summary>
    public static void Download(string root, string locale)
    {
        var script = Path.Combine(root, "download.txt");
        File.WriteAllText(script, "until-idle\nquit\n");
        Run(root, locale, script);
    }

    /// <summary>The lines of the run's diagnostic log.</summary>
    public static string[] Log(string root) => File.ReadAllLines(Path.Combine(root, "data", "Logs", "diagnostic.log"));
}
