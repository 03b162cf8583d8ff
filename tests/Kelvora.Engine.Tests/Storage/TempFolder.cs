/*
 * Gives a test its own directory under the system temp path, created on construction, filled
 * through Write and deleted with its contents on Dispose.
 */
using Kelvora.Engine.Storage;

namespace Kelvora.Engine.Tests.Storage;

/// <summary>A fresh folder per test, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Paths.Combine(Paths.Normalize(System.IO.Path.GetTempPath()), $"kelvora-test-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relativePath) => Paths.Combine(Path, relativePath);

    public void Write(string relativePath, string content)
    {
        var path = File(relativePath);
        // Creates the parent folders first, because WriteAllText throws when the directory is
        // missing.
        Directory.CreateDirectory(Paths.Directory(path));
        System.IO.File.WriteAllText(path, content);
    }

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
