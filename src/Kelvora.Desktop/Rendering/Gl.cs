using System.Runtime.InteropServices;

namespace Kelvora.Desktop.Rendering;

/// <summary>The few GL calls rlgl does not offer (a depth-only clear, the driver's name). Same library the window's context comes from.</summary>
internal static partial class Gl
{
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;
    private const uint RendererName = 0x1F01;
    private const uint SampleCount = 0x80A9;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glClearColor")]
    public static partial void ClearColor(float r, float g, float b, float a);

    /// <summary>The current context's renderer ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name); "" when GL gives none.</summary>
    public static string Renderer() => Marshal.PtrToStringUTF8(GetString(RendererName)) ?? "";

    /// <summary>Samples per pixel of the window's image: 0 or 1 without multisampling.</summary>
    public static int Samples()
    {
        GetIntegerv(SampleCount, out int samples);
        return samples;
    }

    private const uint Rgba = 0x1908;
    private const uint Bgra = 0x80E1;
    private const uint UnsignedByte = 0x1401;
    private const uint PackAlignment = 0x0D05;

    /// <summary>
    /// The bound framebuffer's pixels as RGBA rows (BGRA when <paramref name="blueFirst"/>), bottom row first (GL's own
    /// order), into <paramref name="target"/>.
    /// </summary>
    public static unsafe void ReadPixels(int width, int height, Span<byte> target, bool blueFirst = false)
    {
        if (target.Length < width * height * 4) throw new ArgumentException("The target is too small for the pixels.", nameof(target));
        PixelStorei(PackAlignment, 1);
        fixed (byte* pixels = target) ReadPixels(0, 0, width, height, blueFirst ? Bgra : Rgba, UnsignedByte, pixels);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

    [LibraryImport("libGL.so.1", EntryPoint = "glPixelStorei")]
    private static partial void PixelStorei(uint name, int value);

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Nearest = 0x2600;

    /// <summary>Copies a framebuffer's colours onto the window's, size for size: no shading, no blending.</summary>
    public static void CopyToWindow(uint framebuffer, int width, int height)
    {
        BindFramebuffer(ReadFramebuffer, framebuffer);
        BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
        BindFramebuffer(ReadFramebuffer, 0);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindFramebuffer")]
    private static partial void BindFramebuffer(uint target, uint framebuffer);

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void BlitFramebuffer(int x0, int y0, int x1, int y1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, out int value);
}
