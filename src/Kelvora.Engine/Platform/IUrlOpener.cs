namespace Kelvora.Engine.Platform;

/// <summary>Hands a URL (web page, mailto:) or a file to the system's default handler.</summary>
public interface IUrlOpener
{
    bool Open(string urlOrPath);
}
