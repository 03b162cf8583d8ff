/*
 * Checks which package files the store takes in, calling AddPackage directly on a store opened
 * without a running server. The refused cases go from a file that is no zip, through archives with
 * nothing to load, to entry names that point outside the install folder. Each must throw and leave
 * the packages folder empty, while a package made by the packaging tool must add exactly one file.
 */
using System.Text;
using Kelvora.Packaging;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public sealed class PackageCheckTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-package-check-").FullName;
    private readonly CompanyStore _store;

    /// <summary>
    /// Runs before each test case with a new folder. The checks on the packages folder rely on this
    /// seed putting no package in it.
    /// </summary>
    public PackageCheckTests() => _store = ReferenceServer.OpenStore(new ServerOptions { DataFolder = _folder, Seed = DemoCompany.Seeder("SERIAL-CHECK") });

    public void Dispose()
    {
        // Pooled connections may still hold the database file, which can block the deletion.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// In the rows with a second entry, model.asset is a valid archive, so the extra name alone
    /// must cause the refusal. "sub\..\..\outside.txt" goes one folder down and two up, ending one
    /// above the start.
    /// </summary>
    public static TheoryData<string, byte[]> Refused => new()
    {
        { "not a zip", Encoding.UTF8.GetBytes("PK but not really a zip") },
        { "no asset archive", FakePackages.ZipOf(("screenshot.png", [0x89, 0x50, 0x4E, 0x47])) },
        { "an asset that is not an archive", FakePackages.ZipOf(("model.asset", Encoding.UTF8.GetBytes("just text"))) },
        { "an archive without a model", FakePackages.ZipOf(("model.asset", new AssetArchiveWriter().AddText("assets/notes.json", "{}").ToArray())) },
        { "a parent step", FakePackages.ZipOf(("model.asset", FakePackages.Archive("a")), ("../outside.txt", [1])) },
        { "a parent step with backslashes", FakePackages.ZipOf(("model.asset", FakePackages.Archive("a")), ("sub\\..\\..\\outside.txt", [1])) },
        { "an absolute path", FakePackages.ZipOf(("/etc/model.asset", FakePackages.Archive("a"))) },
        { "a drive letter", FakePackages.ZipOf(("model.asset", FakePackages.Archive("a")), ("C:\\outside.txt", [1])) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_the_app_could_not_install_and_load_is_refused_and_nothing_is_stored(string what, byte[] file)
    {
        var error = Assert.Throws<ArgumentException>(() => _store.AddPackage(new NewPackage(what, ["Salon"], new Dimensions(1, 1, 1), PackageSource.FromBytes("bad.zip", file))));

        Assert.NotEqual("", error.Message);
        // The folder is read from disk, so a file written before the check failed and left behind
        // would show up.
        Assert.Empty(Directory.GetFiles(_store.Folder.PackagesFolder));
    }

    [Fact]
    public void A_package_built_by_the_packaging_tool_is_accepted()
    {
        _store.AddPackage(new NewPackage("Chaise", ["Salon"], new Dimensions(1, 1, 1), PackageSource.FromBytes("chaise.zip", SamplePackage())));

        Assert.Single(Directory.GetFiles(_store.Folder.PackagesFolder));
    }

    /// <summary>
    /// Goes through ModelPackage.Build rather than FakePackages, so the store's checks are held
    /// against the real tool's layout.
    /// </summary>
    private static byte[] SamplePackage()
    {
        var model = new GltfModelBuilder("chaise");
        model.Box(model.Root, "seat", System.Numerics.Vector3.Zero, new System.Numerics.Vector3(0.45f, 0.05f, 0.45f), model.Material("wood", new Kelvora.Engine.Mathematics.Color(0.6f, 0.4f, 0.2f)));
        return ModelPackage.Build(new ModelPackageSource { Name = "chaise", Glb = model.ToGlb() });
    }
}
