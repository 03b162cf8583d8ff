using System.Runtime.InteropServices;

namespace Kelvora.Desktop.Rendering;

/// <summary>The few GL calls rlgl does not offer (a depth-only clear). Same library the window's context comes from.</summary>
internal static partial class Gl
{
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glClearColor")]
    public static partial void ClearColor(float r, float g, float b, float a);
}
