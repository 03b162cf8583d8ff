namespace Kelvora.App;

/// <summary>
/// One package to fetch: its catalogue file name (with the extension, e.g. ".zip") and the model's uuid.
/// Each instance is its own download, even when another carries the same values.
/// </summary>
public sealed class DownloadInfo(string fileName, string uuid)
{
    public string fileName = fileName ?? "";
    public string uuid = uuid ?? "";

    public override string ToString() => $"{uuid} ({fileName})";
}
