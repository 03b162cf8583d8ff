using System.Runtime.InteropServices;

namespace Kelvora.Engine.Assets;

/// <summary>
/// What tells one state of a file from another without reading it: its device and inode, size, and the times of
/// its last change and last write. The change time is the kernel's own (no program can set it back), so a file
/// rewritten in place, or replaced, with the same size and a copied write time still reads as changed.
/// </summary>
internal readonly record struct FileStamp(ulong Device, ulong Inode, ulong Size, long ChangeSeconds, uint ChangeNanoseconds, long WriteSeconds, uint WriteNanoseconds)
{
    private const int CurrentFolder = -100;
    private const uint Wanted = 0x040 | 0x080 | 0x100 | 0x200; // write time, change time, inode, size
    private const int BufferSize = 256;

    /// <summary>The stamp of the file now; null when there is no file or the system cannot tell (then nothing may be assumed).</summary>
    public static FileStamp? Of(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var buffer = new byte[BufferSize];
        try
        {
            if (statx(CurrentFolder, path, 0, Wanted, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        var span = buffer.AsSpan();
        if ((Read<uint>(span, 0) & Wanted) != Wanted) return null;
        ulong device = (ulong)Read<uint>(span, 136) << 32 | Read<uint>(span, 140);
        return new FileStamp(device, Read<ulong>(span, 32), Read<ulong>(span, 40),
            Read<long>(span, 96), Read<uint>(span, 104), Read<long>(span, 112), Read<uint>(span, 120));
    }

    private static T Read<T>(Span<byte> buffer, int offset) where T : struct => MemoryMarshal.Read<T>(buffer[offset..]);

    // The kernel's struct statx has the same layout on every architecture (256 bytes).
    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
