using System.Runtime.CompilerServices;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Assets;

/// <summary>
/// Reads archive files, on any thread, and keeps the reads started ahead of the open that will claim them. A read
/// ahead is used only if the file is still the one that was read, told by its stamp (the file is not read again to
/// compare): a package replaced or rewritten meanwhile is read again, and so is every file where the system gives no
/// stamp. What reads ahead hold is bounded, in number and in file bytes; beyond that the open reads the file itself.
/// </summary>
internal static class ArchiveFileReader
{
    // Reads nobody claimed (the loads were called off) are dropped oldest first beyond this many.
    private const int MaxUnclaimed = 8;
    // File bytes held by reads ahead at most; their content and parses take a few times that.
    internal const long MaxAheadBytes = 48L << 20;

    private static readonly ConditionalWeakTable<World, List<ReadAhead>> _ahead = new();

    internal readonly record struct Result(ArchiveParser? Parser, string Error);

    /// <summary>A read and, when the file stayed the same all through it, the file's stamp.</summary>
    private readonly record struct StampedRead(Result Result, FileStamp? Stamp);

    private sealed record ReadAhead(string Path, long Bytes, Task<StampedRead> Read);

    /// <summary>
    /// Starts reading (and parsing) the file on a worker unless a read of it is already waiting, or the file is missing,
    /// or too much is held already. Gives the read (a finished task when none was started). Main thread.
    /// </summary>
    public static Task Start(World world, string path)
    {
        var reads = _ahead.GetOrCreateValue(world);
        if (reads.Find(r => r.Path == path) is { } waiting) return waiting.Read;
        if (reads.Count >= MaxUnclaimed) reads.RemoveAt(0);
        long bytes = SizeOf(path);
        if (bytes < 0 || reads.Sum(r => r.Bytes) + bytes > MaxAheadBytes) return Task.CompletedTask;
        var read = new ReadAhead(path, bytes, Task.Run(() => ReadStamped(path)));
        reads.Add(read);
        return read.Read;
    }

    /// <summary>The read that gives the file's content: the one started ahead when it still fits the file, else a new one. Main thread.</summary>
    public static Task<Result> Claim(World world, string path)
    {
        ReadAhead? ahead = null;
        if (_ahead.TryGetValue(world, out var reads))
        {
            int index = reads.FindIndex(r => r.Path == path);
            if (index >= 0)
            {
                ahead = reads[index];
                reads.RemoveAt(index);
            }
        }
        if (ahead is null) return Task.Run(() => Read(path, readAhead: true));
        // A continuation, not a wait: no worker sits blocked on another's read.
        return ahead.Read.ContinueWith(
            done => done.Result.Stamp is { } stamp && FileStamp.Of(path) == stamp ? done.Result.Result : Read(path, readAhead: true),
            TaskScheduler.Default);
    }

    public static Result Read(string path, bool readAhead)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new(null, $"The archive file '{path}' does not exist.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(null, $"The archive file '{path}' cannot be opened: {e.Message}");
        }
        using var stream = new MemoryStream(bytes, writable: false);
        var content = ArchiveContent.TryRead(stream, out var error);
        return new(content is null ? null : new ArchiveParser(content, readAhead), error);
    }

    // Stamped before and after: a file changing while it was read gives no stamp, so that read is never used.
    private static StampedRead ReadStamped(string path)
    {
        var before = FileStamp.Of(path);
        var result = Read(path, readAhead: true);
        var after = FileStamp.Of(path);
        return new(result, before is not null && before == after ? before : null);
    }

    private static long SizeOf(string path)
    {
        try
        {
            var file = new FileInfo(path);
            return file.Exists ? file.Length : -1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return -1;
        }
    }
}
