using System.IO.Compression;
using System.Numerics;
using System.Text;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;
using Kelvora.Packaging;

namespace Kelvora.App.Tests.Catalogue;

/// <summary>A world, headless services over a fresh data folder, and packages made with the packaging tool.</summary>
internal sealed class CatalogueFixture : IDisposable
{
    public CatalogueFixture()
    {
        Folder = Directory.CreateTempSubdirectory("kelvora-catalogue").FullName.Replace('\\', '/');
        AppEnvironment.UseHeadless(Folder);
        World = new World();
        // Diagnostic toasts are part of what the loader reports.
        SettingsToolbarPanel.DEBUG = true;
        new SceneObject("TranslationManager").AddComponent<TranslationManager>();
    }

    public string Folder { get; }
    public World World { get; }
    public string Downloads => Folder + "/downloads/";

    /// <summary>Steps frames until the condition holds; false when it never did within the time.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            World.Step(1f / 60f);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>A finished download's file, as the downloader hands it over.</summary>
    public string Downloaded(byte[] bytes)
    {
        var file = Downloads + ".transfers/" + Guid.NewGuid().ToString("N") + ".part";
        Directory.CreateDirectory(Downloads + ".transfers");
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>
    /// The names in the download folder; the transfers' own folder counts only when a transfer left a file in it.
    /// </summary>
    public List<string> DownloadEntries() =>
        !Directory.Exists(Downloads) ? [] :
        [.. Directory.GetFileSystemEntries(Downloads).Select(p => Path.GetFileName(p)!)
            .Where(name => name != WebDownload.TransfersFolderName || Directory.EnumerateFileSystemEntries(Downloads + name).Any())];

    /// <summary>Writes an archive into the folder of its model, as an extracted package holds it.</summary>
    public string WriteArchive(string uuid, string fileName, byte[] archive)
    {
        var folder = Downloads + uuid;
        Directory.CreateDirectory(folder);
        var path = folder + "/" + fileName;
        File.WriteAllBytes(path, archive);
        return path;
    }

    public static byte[] Glb(string rootName, bool withLight = false)
    {
        var builder = new GltfModelBuilder(rootName);
        var wood = builder.Material("Wood", new Color(0.6f, 0.4f, 0.2f));
        builder.Box(builder.Root, "Seat", new Vector3(0f, 0.2f, 0f), new Vector3(1f, 0.4f, 0.6f), wood);
        if (withLight) builder.PointLight(builder.Group(builder.Root, "Bulb", new Vector3(0f, 1f, 0f)), Color.White, 2f, 5f);
        return builder.ToGlb();
    }

    /// <summary>A package archive as the packaging tool makes it: template, materials, texts and preview.</summary>
    public static byte[] Archive(string name, string? propertiesText = null, string? materialsText = null) =>
        ModelPackage.BuildArchive(new ModelPackageSource
        {
            Name = name,
            Glb = Glb(name),
            PropertiesText = propertiesText,
            MaterialsText = materialsText,
        }).Archive;

    /// <summary>An archive written by hand, for contents the packaging tool rightly refuses to make.</summary>
    public static byte[] HandMadeArchive(params (string Name, AssetKind Kind, byte[] Data)[] assets)
    {
        var listed = assets.Select((a, i) => new AssetEntry(a.Name, a.Kind, $"data/{i:D4}")).ToList();
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, AssetManifest.EntryName, Encoding.UTF8.GetBytes(AssetManifest.ToJson(listed)));
            for (int i = 0; i < assets.Length; i++) Add(zip, listed[i].Entry, assets[i].Data);
        }
        return stream.ToArray();
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        using var target = zip.CreateEntry(name).Open();
        target.Write(data);
    }

    public void Dispose()
    {
        SettingsToolbarPanel.DEBUG = false;
        WebApi.downloadSuccess = null;
        WebApi.downloadFailed = null;
        WebRequestManager.DestroyInstance();
        World.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A worker may still hold a file for a moment; the temp folder is cleaned by the system.
        }
    }
}
