using System.IO.Compression;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Packaging;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

internal static class FakePackages
{
    private static readonly DateTimeOffset _fixedDate = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A small loadable package (one box) named after the marker. The same marker always gives the same bytes (entry
    /// dates are fixed), so a download can be compared with it.
    /// </summary>
    public static byte[] Zip(string marker) => ZipOf(("model.asset", Archive(marker)));

    /// <summary>An asset archive holding one box model.</summary>
    public static byte[] Archive(string marker)
    {
        var model = new GltfModelBuilder(marker);
        model.Box(model.Root, "box", Vector3.Zero, Vector3.One, model.Material("white", new Color(1f, 1f, 1f, 1f)));
        return new AssetArchiveWriter().AddTemplate("assets/model.glb", model.ToGlb()).ToArray();
    }

    /// <summary>A zip of the given entries, in order.</summary>
    public static byte[] ZipOf(params (string Name, byte[] Content)[] entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                var entry = zip.CreateEntry(name);
                entry.LastWriteTime = _fixedDate;
                using var target = entry.Open();
                target.Write(content);
            }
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
