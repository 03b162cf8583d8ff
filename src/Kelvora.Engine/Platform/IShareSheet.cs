namespace Kelvora.Engine.Platform;

/// <summary>The system's way of sending a file elsewhere; false when nothing could take it.</summary>
public interface IShareSheet
{
    bool Share(string path, string title);
}

/// <summary>
/// On a desktop, sharing opens the file with the default handler (an image viewer or editor, from which the person
/// sends it on); the handler takes no title, so it is only logged.
/// </summary>
public sealed class OpenerShareSheet(IUrlOpener opener) : IShareSheet
{
    public bool Share(string path, string title)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Log.Info($"{title}: {path}");
        return opener.Open(path);
    }
}
