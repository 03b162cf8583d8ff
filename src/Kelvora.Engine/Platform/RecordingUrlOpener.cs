namespace Kelvora.Engine.Platform;

/// <summary>Opens nothing: records what would have been opened, for headless runs and tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    /// <summary>What <see cref="Open"/> answers: false stands for a system without a handler.</summary>
    public bool HandlerAvailable { get; set; } = true;

    public bool Open(string urlOrPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(urlOrPath);
        Opened.Add(urlOrPath);
        return HandlerAvailable;
    }
}
