namespace Kelvora.Server.Hosting;

/// <summary>The server's own folder: database, package files, uploaded logs and secrets. Every path handed out stays inside it.</summary>
public sealed class DataFolder
{
    /// <param name="packagesFolder">a package store shared by several instances, instead of packages/ in the folder</param>
    public DataFolder(string root, string? packagesFolder = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
        PackagesFolder = Path.GetFullPath(packagesFolder ?? Path.Combine(Root, "packages"));
        foreach (var folder in new[] { Root, LogsFolder })
        {
            CreateOwnerOnlyFolder(folder);
        }
        if (packagesFolder is null)
        {
            CreateOwnerOnlyFolder(PackagesFolder);
        }
        else
        {
            // A shared store keeps the modes its operator gave it, for the other instances' users.
            Directory.CreateDirectory(PackagesFolder);
        }
    }

    public string Root { get; }

    public string DatabasePath => Path.Combine(Root, "kelvora.db");

    public string PackagesFolder { get; }

    public string LogsFolder => Path.Combine(Root, "logs");

    public string SigningKeyPath => Path.Combine(Root, "url-signing.key");

    /// <summary>The mails the server sends (password-reset links), for the operator to deliver.</summary>
    public string OutboxPath => Path.Combine(Root, "outbox.txt");

    internal const string DemoCredentialsFileName = "demo-credentials.txt";

    public string DemoCredentialsPath => Path.Combine(Root, DemoCredentialsFileName);

    public bool HasDatabase => File.Exists(DatabasePath);

    public string PackagePath(string storedName) => Inside(PackagesFolder, storedName);

    public string LogPath(string storedName) => Inside(LogsFolder, storedName);

    /// <summary>Resolves a server-chosen file name in one of our folders, refusing anything that would land elsewhere.</summary>
    internal static string Inside(string folder, string fileName)
    {
        if (!StoredFileName.IsValid(fileName))
        {
            throw new ArgumentException("Not a server-chosen file name.", nameof(fileName));
        }
        var folderFull = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(folderFull, fileName));
        if (!full.StartsWith(folderFull, StringComparison.Ordinal) || Path.GetDirectoryName(full) + Path.DirectorySeparatorChar != folderFull)
        {
            throw new ArgumentException("File name leaves its folder.", nameof(fileName));
        }
        return full;
    }

    /// <summary>
    /// Creates the database file for its owner only when there is none (SQLite gives its journal files the database's
    /// mode), and takes every other user's access away from the secret files already there, written by older versions.
    /// </summary>
    /// <param name="withDatabase">whether the database is the SQLite file of this folder</param>
    internal void RestrictSecretFiles(bool withDatabase)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        if (withDatabase && !File.Exists(DatabasePath))
        {
            new FileStream(DatabasePath, OwnerOnly(FileMode.CreateNew)).Dispose();
        }
        var secrets = new[] { DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm", SigningKeyPath, DemoCredentialsPath, OutboxPath };
        foreach (var path in secrets.Where(File.Exists))
        {
            File.SetUnixFileMode(path, _ownerFile);
        }
    }

    private const UnixFileMode _ownerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode _ownerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static void CreateOwnerOnlyFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, _ownerFolder);
        File.SetUnixFileMode(path, _ownerFolder);
    }

    /// <summary>Options that create a file readable and writable by its owner only, where the platform has modes.</summary>
    internal static FileStreamOptions OwnerOnly(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = _ownerFile;
        }
        return options;
    }

    /// <summary>Writes a secret file readable by the owner only, where the platform allows it.</summary>
    internal static void WriteSecretFile(string path, string text)
    {
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, OwnerOnly(FileMode.Create)))
        {
            if (!OperatingSystem.IsWindows())
            {
                // A left-over temporary file keeps its own mode when truncated.
                File.SetUnixFileMode(stream.SafeFileHandle, _ownerFile);
            }
            using var writer = new StreamWriter(stream);
            writer.Write(text);
        }
        File.Move(temporary, path, overwrite: true);
    }
}
