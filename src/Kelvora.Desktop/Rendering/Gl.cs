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

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static partial void GetIntegerv(uint name, out int value);
}
