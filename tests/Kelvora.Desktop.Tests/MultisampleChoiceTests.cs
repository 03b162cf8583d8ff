using Kelvora.Desktop.Windowing;

namespace Kelvora.Desktop.Tests;

public class MultisampleChoiceTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", null, false)]
    [InlineData("Gallium 0.4 on llvmpipe (LLVM 3.4, 128 bits)", null, false)]
    [InlineData("softpipe", null, false)]
    [InlineData("Software Rasterizer (swrast)", null, false)]
    [InlineData("LLVMPIPE (LLVM 17.0.0, 256 bits)", null, false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", null, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", null, true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", null, true)]
    [InlineData("", null, true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true, true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false)]
    public void Software_renderers_draw_without_multisampling_unless_asked(string renderer, bool? requested, bool expected)
    {
        Assert.Equal(expected, MultisampleChoice.Decide(requested, renderer));
    }
}

/// <summary>Opens its own windows, so it stays out of the shared window's collection (tests never run side by side).</summary>
public class WindowMultisamplingTests
{
    // Only windows left to choose: raylib would keep a multisampling hint for every later window of the run.
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_window_left_to_choose_multisamples_as_its_renderer_wants_and_shows_as_asked(bool hidden)
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        (string Renderer, bool Multisampled, bool Hidden) seen = ("", false, false);
        // GL belongs to the thread that opened the window: open, look and close on one thread.
        var thread = new Thread(() =>
        {
            using var window = DesktopWindow.Open(new WindowOptions { Width = 320, Height = 200, Hidden = hidden });
            seen = (window.Renderer, window.IsMultisampled, Raylib_cs.Raylib.IsWindowHidden());
        });
        thread.Start();
        thread.Join();

        Assert.NotEqual("", seen.Renderer);
        Assert.Equal(MultisampleChoice.Decide(null, seen.Renderer), seen.Multisampled);
        Assert.Equal(hidden, seen.Hidden);
    }
}
