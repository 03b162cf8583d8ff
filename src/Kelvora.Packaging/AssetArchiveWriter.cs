/*
 * Collects named assets in memory and writes them as a zip: the manifest entry first, then one
 * data entry per asset in the order of adding. The public Add methods check or convert their
 * content and end in the private Add, which checks the name and assigns the entry path. Writing
 * only reads the collected list, so it can be repeated, and assets added in between appear in the
 * next archive.
 */
using System.IO.Compression;
using System.Text;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Assets;
using SharpGLTF.Schema2;

namespace Kelvora.Packaging;

/// <summary>Builds an asset archive: assets are added in the order the archive will list them.</summary>
public sealed class AssetArchiveWriter
{
    private readonly List<(AssetEntry Entry, byte[] Data)> _assets = [];

    public IReadOnlyList<string> Names => _assets.Select(a => a.Entry.Name).ToList();

    /// <summary>A template from glTF 2.0 binary bytes ("assets/sofa.glb").</summary>
    public AssetArchiveWriter AddTemplate(string name, byte[] glb)
    {
        ArgumentNullException.ThrowIfNull(glb);
        // The length test comes first because ToUInt32 needs four bytes. Only the header's size
        // and magic are tested; the chunks are not parsed here.
        if (glb.Length < 12 || BitConverter.ToUInt32(glb, 0) != 0x46546C67u) throw new ArgumentException("The template is not a glTF binary.", nameof(glb));
        return Add(name, AssetKind.Template, glb, ".glb");
    }

    public AssetArchiveWriter AddTemplate(string name, ModelRoot model) => AddTemplate(name, model.WriteGLB().ToArray());

    public AssetArchiveWriter AddMaterial(string name, MaterialDocument material) => AddMaterial(name, material.ToJson());

    public AssetArchiveWriter AddMaterial(string name, string json)
    {
        // The parsed result is dropped: the call matters only for an exception on unreadable text,
        // and the caller's text is stored unchanged.
        MaterialDocument.Parse(json);
        return Add(name, AssetKind.Material, Encoding.UTF8.GetBytes(json), ".mat");
    }

    /// <summary>A PNG or JPEG image.</summary>
    public AssetArchiveWriter AddTexture(string name, byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        // The leading bytes decide the format and so the entry's extension; the asset name is
        // checked separately in Add.
        bool png = image.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47]);
        bool jpeg = image.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8]);
        if (!png && !jpeg) throw new ArgumentException("A texture is PNG or JPEG bytes.", nameof(image));
        return Add(name, AssetKind.Texture, image, png ? ".png" : ".jpg");
    }

    public AssetArchiveWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text), ".json");

    public AssetArchiveWriter AddAnimatorController(string name, AnimatorController controller) =>
        AddAnimatorController(name, AnimatorControllerDocument.ToJson(controller));

    public AssetArchiveWriter AddAnimatorController(string name, string json)
    {
        AnimatorControllerDocument.Parse(json);
        return Add(name, AssetKind.AnimatorController, Encoding.UTF8.GetBytes(json), ".controller");
    }

    private AssetArchiveWriter Add(string name, AssetKind kind, byte[] data, string extension)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!AssetNameRules.Fits(name, kind))
            throw new ArgumentException($"The app's loader would not read '{name}' as a {kind} asset.", nameof(name));
        if (_assets.Any(a => a.Entry.Name == name)) throw new ArgumentException($"The archive already holds '{name}'.", nameof(name));
        // The number is the count before adding, so a PNG added third gets data/0002.png, and
        // paths stay unique because the list only grows. The array is kept without a copy, so a
        // caller that changes it later changes the archive.
        _assets.Add((new AssetEntry(name, kind, $"data/{_assets.Count:D4}{extension}"), data));
        return this;
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        // Disposing the ZipArchive writes the zip's directory, so the stream is complete only once
        // this method returns; leaveOpen lets ToArray read it afterwards.
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        Write(zip, AssetManifest.EntryName, Encoding.UTF8.GetBytes(AssetManifest.ToJson(_assets.Select(a => a.Entry))));
        foreach (var (entry, data) in _assets) Write(zip, entry.Entry, data);
    }

    internal static void Write(ZipArchive zip, string entryName, byte[] data)
    {
        var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
        // A fixed date keeps packages byte-identical from run to run.
        entry.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // In Create mode the timestamp cannot change once the entry is open, and this stream must
        // close before the next entry is created.
        using var target = entry.Open();
        target.Write(data);
    }
}
