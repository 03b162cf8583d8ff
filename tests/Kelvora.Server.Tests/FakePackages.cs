using System.IO.Compression;
using System.Text;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

internal static class FakePackages
{
    /// <summary>The same marker always gives the same bytes (the entry's date is fixed), so a download can be compared with it.</summary>
    public static byte[] Zip(string marker)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry("model.asset");
            entry.LastWriteTime = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var writer = new StreamWriter(entry.Open(), Encoding.UTF8);
            writer.Write(marker);
        }
        return stream.ToArray();
    }

    public static NewPackage Package(string name, string fileName, params string[] categories) =>
        new(name, categories, new Dimensions(1.2f, 0.8f, 0.75f), PackageSource.FromBytes(fileName, Zip(name)));

    /// <summary>With the demo groups the user and the device see all three; the code sees the sofa and the lamp (as Luminaire only).</summary>
    public static readonly IReadOnlyList<NewPackage> Sample =
    [
        Package("Canapé d'angle", "canape.zip", "Salon"),
        Package("Table ronde", "table.zip", "Salle à manger"),
        Package("Lampe à poser", "lampe.zip", "Décoration", "Luminaire"),
    ];
}
