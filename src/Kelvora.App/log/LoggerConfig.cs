namespace Kelvora.App;

/// <summary>How a channel is set up; a plain record.</summary>
public sealed class LoggerConfig
{
    public bool enabled;
    public bool printToScreen;
    public bool printToFile;
    public int key;
}
