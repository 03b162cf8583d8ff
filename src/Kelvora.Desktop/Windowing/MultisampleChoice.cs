namespace Kelvora.Desktop.Windowing;

/// <summary>
/// Whether the window multisamples. A software renderer shades every sample on the CPU, so 4× costs it several
/// milliseconds a frame on a near-empty scene; a GPU does it nearly for free.
/// </summary>
public static class MultisampleChoice
{
    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast"];

    /// <summary>Whether a GL renderer string names one of Mesa's software rasterisers.</summary>
    public static bool IsSoftwareRenderer(string glRenderer) =>
        SoftwareRenderers.Any(name => glRenderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The asked-for setting wins; otherwise on, except on a software renderer.</summary>
    public static bool Decide(bool? requested, string glRenderer) => requested ?? !IsSoftwareRenderer(glRenderer);
}
