namespace Kelvora.Desktop.Windowing;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "KelvoraAR";
    public bool Resizable { get; init; } = true;

    /// <summary>For tests and benchmarks: the window exists (and draws) but is not shown.</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// 4× multisampling of the window's image (render targets are never multisampled). Unset, the GL renderer
    /// decides (<see cref="MultisampleChoice"/>).
    /// </summary>
    public bool? Multisample { get; init; }
}
