using System.Diagnostics;
using Kelvora.Engine.Platform;

namespace Kelvora.Desktop.Services;

/// <summary>Opens URLs and files with the desktop's default handler (xdg-open), the address passed as one argument, never through a shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string Handler = "xdg-open";

    // The handler hands the address on and exits at once; one still running by then is showing it.
    private static readonly TimeSpan _answerWait = TimeSpan.FromSeconds(1);

    public bool Open(string urlOrPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(urlOrPath);
        try
        {
            var start = new ProcessStartInfo(Handler) { UseShellExecute = false };
            start.ArgumentList.Add(urlOrPath);
            using var process = Process.Start(start);
            if (process is null) return false;
            if (!process.WaitForExit(_answerWait) || process.ExitCode == 0) return true;
            // Installed, but with nothing to open the address (no browser): the caller shows it instead.
            Log.Warning($"{Handler} could not open '{urlOrPath}' (exit code {process.ExitCode}).");
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{urlOrPath}' with {Handler}: {e.Message}");
            return false;
        }
    }
}
