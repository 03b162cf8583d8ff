using System.Globalization;
using System.Text;
using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>
/// Every diagnostic line, whatever the console shows, appended to "diagnostic.log" in the log folder. The file
/// is rotated by size: past <see cref="MaxBytes"/> it becomes "diagnostic.log.1" (the older ones move up to
/// ".<see cref="KeptFiles"/>", the oldest goes). Lines come from any thread.
/// </summary>
public sealed class DiagnosticLogFile : IDisposable
{
    public const string FileName = "diagnostic.log";
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    public const int KeptFiles = 3;

    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Lock _lock = new();
    private readonly Action<LogLine> _listener;
    private FileStream? _stream;

    /// <summary>Opens (or continues) the file in <paramref name="folder"/> and starts listening to the diagnostic log.</summary>
    public DiagnosticLogFile(string folder, long maxBytes = DefaultMaxBytes)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        MaxBytes = maxBytes;
        try
        {
            Directory.CreateDirectory(folder);
            _stream = Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warn] The diagnostic log {Path} cannot be written: {e.Message}");
        }
        _listener = Write;
        Log.Written += _listener;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    private void Write(LogLine line)
    {
        string level = line.Level switch { LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        // Literal "/" and ":" so the stamps read the same in every culture.
        string text = DateTime.Now.ToString("yyyy'/'MM'/'dd HH':'mm':'ss'.'fff", CultureInfo.InvariantCulture) + " [" + level + "] " + line.Text + "\n";
        byte[] bytes = _utf8.GetBytes(text);
        lock (_lock)
        {
            if (_stream is null) return;
            try
            {
                if (_stream.Length > 0 && _stream.Length + bytes.Length > MaxBytes) Rotate();
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The log cannot report its own failure through itself: once on the console, then no more file.
                Console.Error.WriteLine($"[warn] The diagnostic log {Path} cannot be written any more: {e.Message}");
                _stream.Dispose();
                _stream = null;
            }
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        _stream = null;
        File.Delete(Path + "." + KeptFiles);
        for (int i = KeptFiles - 1; i >= 1; i--)
            if (File.Exists(Path + "." + i)) File.Move(Path + "." + i, Path + "." + (i + 1));
        File.Move(Path, Path + ".1");
        _stream = Open();
    }

    private FileStream Open()
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(Path, options);
    }

    public void Dispose()
    {
        Log.Written -= _listener;
        lock (_lock)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }
}
