/*
 * Starts one xdotool process for each action and returns its exit code and output. A test first
 * waits for the app's window, then until it has stopped moving, and only then sends keys and
 * clicks by the window's id.
 */
using System.Diagnostics;

namespace Kelvora.App.Tests.Window;

/// <summary>The app's window driven by xdotool, as a person at the keyboard and mouse would.</summary>
internal static class Xdo
{
    public static bool WaitForWindow(out string window)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // The anchors keep out windows that merely contain the product's name in their title.
            var search = Call(["search", "--name", "^" + AppEnvironment.ProductName + "$"]);
            if (search.Code == 0 && search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries) is [var first, ..])
            {
                window = first.Trim();
                return true;
            }
            Thread.Sleep(200);
        }
        window = "";
        return false;
    }

    /// <summary>
    /// Sharing for writing lets the log be read while the app still holds it open.
    /// </summary>
    public static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Still means two equal, non-empty readings in a row, 300 ms apart; after 50 readings it
    /// returns regardless.
    /// </summary>
    public static void WaitUntilStill(string window)
    {
        Thread.Sleep(1000);
        var last = "";
        for (int i = 0; i < 50; i++)
        {
            var geometry = Call(["getwindowgeometry", window]).Output;
            if (geometry.Length > 0 && geometry == last) return;
            last = geometry;
            Thread.Sleep(300);
        }
    }

    /// <summary>Runs xdotool; its exit code (-1 when it is not installed).</summary>
    public static int Run(params string[] args) => Call(args).Code;

    public static (int Code, string Output) Call(string[] args)
    {
        try
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in args) start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            // Read before waiting: a full pipe would otherwise block xdotool and the wait with it.
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, "");
        }
    }
}
