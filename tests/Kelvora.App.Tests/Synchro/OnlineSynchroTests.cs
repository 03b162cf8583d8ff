/*
 * Runs the synchronisation against the reference server and checks what it leaves on disk, in the
 * settings and in the hand-over list. A test signs a new SynchroSandbox in with the serial the
 * server was seeded with, runs once to install the three packages, and may then change the scene
 * or the catalogue and run again in the same sandbox. The fixture is shared by the tests of the
 * class, so its EditCatalogue is set to null at the start of each test and its request record
 * keeps growing. Handed is cleared between runs so that it shows the latest one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.App;
using Kelvora.Engine.Scene;
using Kelvora.Server.Demo;
using SynchroFile = Kelvora.App.WebApi.SynchroFile;
using SynchroFiles = Kelvora.App.WebApi.SynchroFiles;

namespace Kelvora.App.Tests.Synchro;

using Log = Kelvora.Engine.Platform.Log;

/// <summary>Whole online runs against the reference server with real packages.</summary>
public sealed class OnlineSynchroTests(CatalogueServerFixture server) : IClassFixture<CatalogueServerFixture>
{
    /// <summary>
    /// The order counts as well as the names: the keys are compared in sequence with those read
    /// from "properties.json", so moving a field in the written record breaks the test.
    /// </summary>
    private static readonly string[] _propertiesKeys =
        ["name", "fileName", "url", "uuid", "modifiedModelDate", "screenshotPath", "x", "y", "z", "categories", "synchronized", "loaded"];

    [Fact]
    public void A_fresh_sync_installs_every_package_records_it_beside_and_stores_the_catalogue()
    {
        // The fixture outlives the single test, so a rewrite left by another one would otherwise
        // change this catalogue.
        server.EditCatalogue = null;
        using var app = new SynchroSandbox(server.BaseUrl);
        app.SignInAsDevice(server.DeviceSerial);
        using var log = Log.Capture();

        Assert.True(app.RunOnline(app.NewSynchro()));

        var handed = app.Handed;
        // Both sides are sorted, so the test does not depend on the order in which the packages
        // finish.
        Assert.Equal(CatalogueServerFixture.Models.Select(m => m.Name).Order(), handed.Select(e => e.name).Order());
        // The end of the run does not guarantee that the records and screenshot paths are there
        // yet, so both are waited for before the files are read.
        Assert.True(app.WaitForProperties(handed));
        Assert.True(app.StepUntil(() => handed.All(e => e.screenshotPath.Length > 0)));
        foreach (var entry in handed)
        {
            var folder = SynchroSandbox.PackageFolder(entry);
            Assert.True(log.Contains("Have to download : zip file does not exist for " + entry.name));
            Assert.True(File.Exists(folder + ".zip"));
            Assert.True(File.Exists(folder + "/" + entry.name + ".asset"));
            Assert.Equal(folder + "/screenshot.png", entry.screenshotPath);
            Assert.True(entry.synchronized && entry.loaded);

            var written = SynchroSandbox.ReadProperties(entry)!;
            // The address is written as an empty string, while the screenshot path is the one set
            // on the entry after the install.
            Assert.Equal((entry.name, "", entry.uuid, entry.screenshotPath), (written.name, written.url, written.uuid, written.screenshotPath));
            Assert.Equal((0.5f, 0.6f, 0.7f), (written.x, written.y, written.z));
            Assert.Equal([CatalogueServerFixture.Models.Single(m => m.Name == entry.name).Category], written.categories);
            using var json = JsonDocument.Parse(File.ReadAllText(folder + "/properties.json"));
            Assert.Equal(_propertiesKeys, json.RootElement.EnumerateObject().Select(p => p.Name));
        }

        Assert.StartsWith("{\"results\":[{\"name\":", WebApi.SynchroOffline);
        // Package addresses are signed, and the stored catalogue must not carry that signature.
        Assert.DoesNotContain("signature=", WebApi.SynchroOffline);
        var stored = JsonRecords.FromJson<SynchroFiles>(WebApi.SynchroOffline).results;
        Assert.Equal(handed.Select(e => e.uuid).Order(), stored.Select(e => e.uuid).Order());
        Assert.Equal(DemoCompany.Categories.Order(), WebPlayerPref.getCategoryOffline().Order());
        Assert.Equal(3, WebApi.ModelsCount);
        Assert.Contains(("Synchronization is done", 2500), app.Toasts.Shown);
        Assert.True(log.Contains("### All loaded"));
        // Takes the last catalogue request because the proxy's record also holds those of tests
        // that ran earlier on the same fixture, with their own tokens.
        Assert.Equal("Bearer " + WebApi.Token, server.Received.Last(r => r.Path == "/api/Synchro/Modeles").Headers["Authorization"]);
    }

    [Fact]
    public void Current_packages_are_not_fetched_again_and_only_models_missing_from_the_scene_are_handed_over()
    {
        server.EditCatalogue = null;
        using var app = new SynchroSandbox(server.BaseUrl);
        app.SignInAsDevice(server.DeviceSerial);
        Assert.True(app.RunOnline(app.NewSynchro()));
        // Sorted by name, the list is Chaise, Lampe, Lit, so the indexes used below point to known
        // models.
        var first = app.Handed.OrderBy(e => e.name).ToList();
        // A later run compares the catalogue date with the one in "properties.json", so that file
        // must exist before the second run starts.
        Assert.True(app.WaitForProperties(first));

        // Two models are loaded templates in the scene; the third one's load had failed.
        var container = new SceneObject("3dModels");
        // Chaise and Lampe get a template with their uuid, which leaves Lit as the one model the
        // scene lacks and the one entry expected in the next hand-over.
        foreach (var entry in first.Take(2)) AddTemplate(container, entry.uuid);
        app.Handed.Clear();
        using (var log = Log.Capture())
        {
            Assert.True(app.RunOnline(app.NewSynchro()));
            // Both lines are excluded: the decision to download, and the transfer itself.
            Assert.DoesNotContain(log.Texts, line => line.StartsWith("Have to download", StringComparison.Ordinal) || line.StartsWith("Download from", StringComparison.Ordinal));
        }
        Assert.Equal([first[2].uuid], app.Handed.Select(e => e.uuid));

        // A forced synchronisation empties the scene first: every model comes back, none is downloaded.
        EngineObject.DestroyNow(container);
        app.Handed.Clear();
        using (var log = Log.Capture())
        {
            Assert.True(app.RunOnline(app.NewSynchro()));
            Assert.DoesNotContain(log.Texts, line => line.StartsWith("Download from", StringComparison.Ordinal));
        }
        Assert.Equal(first.Select(e => e.uuid).Order(), app.Handed.Select(e => e.uuid).Order());
        Assert.Equal(3, WebApi.ModelsCount);
    }

    [Fact]
    public void A_changed_date_replaces_the_package_and_a_model_that_left_loses_its_zip_and_folder()
    {
        server.EditCatalogue = null;
        using var app = new SynchroSandbox(server.BaseUrl);
        app.SignInAsDevice(server.DeviceSerial);
        Assert.True(app.RunOnline(app.NewSynchro()));
        var first = app.Handed.OrderBy(e => e.name).ToList();
        Assert.True(app.WaitForProperties(first));
        // By name order, Chaise gets a new date, Lampe stays as it is and Lit leaves the
        // catalogue.
        var (changed, kept, removed) = (first[0], first[1], first[2]);
        var stale = SynchroSandbox.PackageFolder(changed) + "/stale.txt";
        // This file is in no package. If the new package were merely unpacked over the old folder
        // it would survive, so its absence later shows that the folder was replaced.
        File.WriteAllText(stale, "from the former package");
        const string newDate = "2099-01-01T00:00:00.0000000+00:00";

        // Works on the server's raw JSON, where the uuid is called "sid" and the date
        // "modifiedAndroidDate". Single throws unless exactly one entry matches, so a wrong uuid
        // cannot pass unnoticed.
        server.EditCatalogue = list =>
        {
            list.Single(e => (string?)e!["sid"] == changed.uuid)!["modifiedAndroidDate"] = newDate;
            list.Remove(list.Single(e => (string?)e!["sid"] == removed.uuid));
        };
        app.Handed.Clear();
        using var log = Log.Capture();
        try
        {
            Assert.True(app.RunOnline(app.NewSynchro()));
        }
        finally
        {
            // Clears the rewrite even when the run fails, since the fixture goes on to serve other
            // tests.
            server.EditCatalogue = null;
        }

        Assert.True(log.Contains("Have to download : model date is modified for " + changed.name));
        Assert.DoesNotContain(log.Texts, line => line.StartsWith("Have to download", StringComparison.Ordinal) && line.EndsWith(kept.name, StringComparison.Ordinal));
        var again = app.Handed.Single(e => e.uuid == changed.uuid);
        Assert.True(app.WaitForProperties([again]));
        // The new date must reach the disk; with the old one still recorded, the next run would
        // find the package out of date again.
        Assert.Equal(newDate, SynchroSandbox.ReadProperties(again)!.modifiedModelDate);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(SynchroSandbox.PackageFolder(changed) + "/" + changed.name + ".asset"));

        Assert.False(File.Exists(SynchroSandbox.PackageFolder(removed) + ".zip"));
        Assert.False(Directory.Exists(SynchroSandbox.PackageFolder(removed)));
        // The untouched model is checked too, so that a cleanup that deletes too much is caught.
        Assert.True(File.Exists(SynchroSandbox.PackageFolder(kept) + ".zip"));
        Assert.True(Directory.Exists(SynchroSandbox.PackageFolder(kept)));
        Assert.Equal(new[] { changed.uuid, kept.uuid }.Order(), JsonRecords.FromJson<SynchroFiles>(WebApi.SynchroOffline).results.Select(e => e.uuid).Order());
        Assert.Equal(2, WebApi.ModelsCount);
    }

    /// <summary>
    /// Puts a switched-off model under the container. The uuid on its ModelProperties is what ties
    /// it to a catalogue entry, so it must equal that entry's uuid for the model to count as
    /// present in the scene.
    /// </summary>
    internal static void AddTemplate(SceneObject container, string uuid)
    {
        var template = new SceneObject("Model " + uuid);
        template.SetActive(false);
        template.Transform.SetParent(container.Transform, worldPositionStays: false);
        template.AddComponent<ModelProperties>().uuid = uuid;
    }
}
