using System.Runtime.InteropServices;

namespace Kelvora.App;

/// <summary>
/// The downloads (a company's catalogue), the logs and the settings are for the user who runs the app: every
/// file and folder the app makes is created readable by its owner only.
/// </summary>
internal static class OwnerOnlyFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    // Group and others get no bit of a new file or folder, whoever writes it (the zip extraction, the embedded
    // server's database, the logs): one setting for the process rather than a mode at every place that writes.
    private const uint GroupAndOthers = 0b000_111_111;

    /// <summary>New files and folders of the process become owner-only; the given folders, made by an earlier version, are closed too.</summary>
    public static void Apply(params string[] existingFolders)
    {
        if (OperatingSystem.IsWindows()) return;
        umask(GroupAndOthers);
        // A closed folder keeps the files inside it from everyone else, whatever their own modes.
        foreach (var folder in existingFolders)
            if (Directory.Exists(folder)) File.SetUnixFileMode(folder, FolderMode);
    }

    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint umask(uint mask);
}
