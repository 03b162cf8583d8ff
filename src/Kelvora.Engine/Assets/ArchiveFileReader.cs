using System.Runtime.CompilerServices;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Assets;

/// <summary>
/// Reads archive files, on any thread, and keeps the reads started ahead of the open that will claim them. A read
/// ahead is used only if the file still holds the bytes that were read: a package replaced meanwhile is read again
/// (sizes and times cannot tell: an extracted file takes its time from the zip).
/// </summary>
internal static class ArchiveFileReader
{
    // Reads nobody claimed (the loads were called off) are dropped oldest first beyond this many.
    private const int MaxUnclaimed = 8;

    private static readonly ConditionalWeakTable<World, List<ReadAhead>> _ahead = new();

    internal readonly record struct Result(ArchiveParser? Parser, string Error);

    private sealed record ReadAhead(string Path, Task<(Result Result, byte[]? Bytes)> Read);

    /// <summary>Starts reading (and parsing) the file on a worker unless a read of it is already waiting; gives that read. Main thread.</summary>
    public static Task Start(World world, string path)
    {
        var reads = _ahead.GetOrCreateValue(world);
        if (reads.Find(r => r.Path == path) is { } waiting) return waiting.Read;
        if (reads.Count >= MaxUnclaimed) reads.RemoveAt(0);
        var read = new ReadAhead(path, Task.Run(() => ReadKeepingBytes(path)));
        reads.Add(read);
        return read.Read;
    }

    /// <summary>The work that gives the file's content: the read started ahead when there is one, else a new read. Main thread.</summary>
    public static Func<Result> Claim(World world, string path)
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
        if (ahead is null) return () => Read(path, readAhead: true);
        return () =>
        {
            var (result, bytes) = ahead.Read.GetAwaiter().GetResult();
            return bytes is not null && SameBytes(path, bytes) ? result : Read(path, readAhead: true);
        };
    }

    public static Result Read(string path, bool readAhead) => ReadKeepingBytes(path, readAhead).Result;

    // The file's bytes come back too: a read ahead keeps them to tell, at the claim, whether the file is still the same.
    private static (Result Result, byte[]? Bytes) ReadKeepingBytes(string path, bool readAhead = true)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return (new(null, $"The archive file '{path}' does not exist."), null);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (new(null, $"The archive file '{path}' cannot be opened: {e.Message}"), null);
        }
        using var stream = new MemoryStream(bytes, writable: false);
        var content = ArchiveContent.TryRead(stream, out var error);
        return (new(content is null ? null : new ArchiveParser(content, readAhead), error), bytes);
    }

    private static bool SameBytes(string path, byte[] bytes)
    {
        try
        {
            return new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
