namespace Kelvora.Server.Hosting;

/// <summary>
/// Where the server's mails go: appended to a file of the data folder, readable by its owner only, for the operator to
/// pass on. A deployment with a mail relay replaces this one class.
/// </summary>
internal sealed class Outbox(string path, TimeProvider time)
{
    private readonly Lock _writing = new();

    public string Path { get; } = path;

    public void Send(string to, string subject, string body)
    {
        var mail = $"--- {time.GetUtcNow():u}\nTo: {to}\nSubject: {subject}\n\n{body}\n\n";
        lock (_writing)
        {
            using var writer = new StreamWriter(new FileStream(Path, DataFolder.OwnerOnly(FileMode.Append)));
            writer.Write(mail);
        }
    }
}
