using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kelvora.Engine.Assets;

/// <summary>
/// An archive read into memory: the manifest's assets and their bytes. Reading checks everything it can up front
/// (zip structure, manifest, every listed entry present and within size), so a damaged file fails here with a reason.
/// </summary>
internal sealed class ArchiveContent
{
    /// <summary>Largest size of one entry and of all entries together, against damaged or hostile sizes.</summary>
    internal const long MaxEntryBytes = 512L << 20;
    internal const long MaxTotalBytes = 1L << 30;

    // Each entry's bytes in a box of its own: parses on several workers read them while others let theirs go.
    private readonly Dictionary<string, StrongBox<byte[]?>> _data;

    private ArchiveContent(List<AssetEntry> assets, Dictionary<string, StrongBox<byte[]?>> data)
    {
        Assets = assets;
        _data = data;
    }

    public List<AssetEntry> Assets { get; }

    public byte[] DataOf(AssetEntry asset) =>
        _data[asset.Name].Value ?? throw new InvalidOperationException($"The bytes of '{asset.Name}' were already let go.");

    /// <summary>Lets the entry's bytes go once nothing will parse it again.</summary>
    public void Release(AssetEntry asset) => _data[asset.Name].Value = null;

    /// <summary>The content, or null with the reason in <paramref name="error"/>.</summary>
    public static ArchiveContent? TryRead(Stream stream, out string error)
    {
        try
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var manifestEntry = zip.GetEntry(AssetManifest.EntryName);
            if (manifestEntry is null)
            {
                error = "The file is a zip without an asset manifest.";
                return null;
            }
            var assets = AssetManifest.Parse(Encoding.UTF8.GetString(ReadEntry(manifestEntry)));
            var data = new Dictionary<string, StrongBox<byte[]?>>(StringComparer.Ordinal);
            long total = 0;
            foreach (var asset in assets)
            {
                var entry = zip.GetEntry(asset.Entry);
                if (entry is null)
                {
                    error = $"The asset '{asset.Name}' names the entry '{asset.Entry}', which the archive lacks.";
                    return null;
                }
                total += entry.Length;
                if (total > MaxTotalBytes) throw new InvalidDataException("The archive's entries are too large.");
                data[asset.Name] = new StrongBox<byte[]?>(ReadEntry(entry));
            }
            error = "";
            return new ArchiveContent(assets, data);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            error = "The file is not a readable asset archive: " + e.Message;
            return null;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes) throw new InvalidDataException($"The entry '{entry.FullName}' is too large.");
        using var source = entry.Open();
        var bytes = new byte[entry.Length];
        source.ReadExactly(bytes);
        // The declared size is what was checked; anything past it means the entry lies about itself.
        if (source.ReadByte() >= 0) throw new InvalidDataException($"The entry '{entry.FullName}' is longer than it declares.");
        return bytes;
    }
}
