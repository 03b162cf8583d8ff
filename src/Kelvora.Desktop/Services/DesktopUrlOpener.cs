using System.Diagnostics;
using Kelvora.Engine.Platform;

namespace Kelvora.Desktop.Services;

/// <summary>Opens URLs and files with the desktop's default handler (xdg-open), the address passed as one argument, never through a shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public const string Handler = "xdg-open";

    public bool Open(string urlOrPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(urlOrPath);
        try
        {
            var start = new ProcessStartInfo(Handler) { UseShellExecute = false };
            start.ArgumentList.Add(urlOrPath);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open '{urlOrPath}' with {Handler}: {e.Message}");
            return false;
        }
    }
}
