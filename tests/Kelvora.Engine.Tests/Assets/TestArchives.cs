/*
 * Builds asset archives in memory for tests. Build writes a manifest and the numbered data entries
 * it refers to, and passes both to Zip, which can also be called directly with entries of any
 * name.
 */
using System.IO.Compression;
using System.Text;
using Kelvora.Engine.Assets;

namespace Kelvora.Engine.Tests.Assets;

/// <summary>Archives written by hand, independent of the packaging tool, so the format itself is under test.</summary>
internal static class TestArchives
{
    public static byte[] Zip(params (string Entry, byte[] Data)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive is closed before the bytes are taken, because a zip's directory is written
        // only on closing. leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var target = zip.CreateEntry(name).Open();
                target.Write(data);
            }
        }
        return stream.ToArray();
    }

    public static byte[] Build(params (string Name, AssetKind Kind, byte[] Data)[] assets)
    {
        // The position in the list names the data entry, so the first asset is "data/0000". The
        // same numbering is used for the contents below, and the two must agree or the manifest
        // points at the wrong data.
        var listed = assets.Select((a, i) => new AssetEntry(a.Name, a.Kind, $"data/{i:D4}")).ToList();
        var entries = new List<(string, byte[])> { (AssetManifest.EntryName, Encoding.UTF8.GetBytes(AssetManifest.ToJson(listed))) };
        entries.AddRange(assets.Select((a, i) => ($"data/{i:D4}", a.Data)));
        return Zip([.. entries]);
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
