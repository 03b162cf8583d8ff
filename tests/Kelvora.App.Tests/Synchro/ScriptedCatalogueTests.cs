/*
 * Feeds the synchronisation hand-written server answers and checks which ones may change the
 * stored catalogue, the packages and the session. A test scripts a LoopbackServer, signs a sandbox
 * in with SignedInApp, puts packages on disk with the Write helpers and then runs. The rule behind
 * the cases is that a valid list replaces the catalogue and cleans the download folder, a 403 ends
 * the session and deletes the packages, and other failures leave everything in place. Entry builds
 * the server's form of a model, while StoredCatalogue has the form the app stores.
 * WriteCurrentPackage and LoadingScreen also serve the offline tests.
 */
using System.Text.Json;
using Kelvora.App;
using Kelvora.App.Tests.Web;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using SynchroFile = Kelvora.App.WebApi.SynchroFile;
using SynchroFiles = Kelvora.App.WebApi.SynchroFiles;

namespace Kelvora.App.Tests.Synchro;

using Log = Kelvora.Engine.Platform.Log;

/// <summary>Catalogue answers a real server would rarely give: refusals, errors, odd entries, an empty list.</summary>
public sealed class ScriptedCatalogueTests
{
    private const string CataloguePath = "/api/Synchro/Modeles";
    /// <summary>
    /// Matches the package that WriteCurrentPackage("ok-1", "d1") puts on disk. Tests compare the
    /// stored text with this constant as a whole, so even a rewrite with the same content would
    /// fail them.
    /// </summary>
    private const string StoredCatalogue = "{\"results\":[{\"name\":\"Chaise\",\"fileName\":\"ok-1.zip\",\"url\":\"\",\"uuid\":\"ok-1\",\"modifiedModelDate\":\"d1\",\"categories\":[\"Salon\"]}]}";

    /// <summary>A server that grants "Salon" and "Chambre" to the device and answers the catalogue as told.</summary>
    private static LoopbackServer Server(Func<ReceivedRequest, ScriptedAnswer> catalogue) => new(request => request.Path switch
    {
        CataloguePath => catalogue(request),
        "/api/Equipements/S1/groupes?pageSize=99" => ScriptedAnswer.Ok("{\"results\":[{\"sid\":\"g1\"}]}"),
        "/api/Groupes/g1/categories?pageSize=99" => ScriptedAnswer.Ok("{\"results\":[{\"libelle\":\"Salon\"},{\"libelle\":\"Chambre\"}]}"),
        var path when path.StartsWith("/files/", StringComparison.Ordinal) => ScriptedAnswer.Ok("not an archive"),
        _ => new ScriptedAnswer(404),
    });

    private static SynchroSandbox SignedInApp(LoopbackServer server)
    {
        var app = new SynchroSandbox(server.BaseUrl);
        WebApi.profilType = WebApi.PROFILTYPE.EQUIPEMENT;
        WebPlayerPref.setToken("bearer-secret");
        // This id becomes part of the groups address, "/api/Equipements/S1/groupes", so it has to
        // agree with the paths the scripted servers answer.
        WebPlayerPref.setSessionID("S1");
        return app;
    }

    /// <summary>
    /// The default date "d1" equals the one the tests give to WriteCurrentPackage, so such an entry
    /// counts as current. Only a null file name falls back to the sid plus ".zip"; an empty string
    /// stays empty, which is how the case without a file is made.
    /// </summary>
    private static string Entry(string sid, string libelle, string[] categories, string? fileName = null, string date = "d1", string url = "") =>
        JsonSerializer.Serialize(new
        {
            sid,
            libelle,
            fileNameAndroid = fileName ?? sid + ".zip",
            urlFileNameAndroid = url,
            modifiedAndroidDate = date,
            categories = categories.Select(c => new { sid = "c-" + c, libelle = c, notes = "" }),
        });

    /// <summary>A complete package on disk whose "properties.json" carries that date.</summary>
    internal static void WriteCurrentPackage(string uuid, string date)
    {
        // The root path is joined without a separator, so it must already end with one. The zip
        // lies beside the folder of the same name, not inside it.
        var folder = WebApi.RootPathDownload + uuid;
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + ".zip", "zip");
        // The contents are plain words, not a real archive: the tests rely on the files being
        // present and on the recorded date, and do not open the model.
        File.WriteAllText(folder + "/model.asset", "archive");
        File.WriteAllText(folder + "/screenshot.png", "png");
        File.WriteAllText(folder + "/properties.json", JsonRecords.ToJson(new SynchroFile { uuid = uuid, modifiedModelDate = date }));
    }

    /// <summary>
    /// Leaves just a zip and an empty folder, enough to see whether the cleanup removes both.
    /// </summary>
    private static void WriteStalePackage(string uuid)
    {
        Directory.CreateDirectory(WebApi.RootPathDownload + uuid);
        File.WriteAllText(WebApi.RootPathDownload + uuid + ".zip", "zip");
    }

    [Fact]
    public void Only_safe_entries_with_an_allowed_category_and_a_loadable_package_are_kept_and_waited_for()
    {
        // The entries need the server's address, which is known once the server exists. The lambda
        // captures the variable and not its value, so the assignment below is seen as long as it
        // comes before the first request.
        string? baseUrl = null;
        using var server = Server(_ => ScriptedAnswer.Ok("[" + string.Join(",",
            Entry("ok-1", "Chaise", ["Salon", "Cuisine"]),
            Entry("ok-1", "Copie", ["Chambre"]),
            Entry("", "Vide", ["Salon"]),
            Entry("..", "Parent", ["Salon"]),
            Entry("../outside", "Dehors", ["Salon"]),
            Entry("a\\b", "Barre", ["Salon"]),
            Entry("cuisine-1", "Four", ["Cuisine"]),
            Entry("nocat-1", "Sans", []),
            Entry("nofile-1", "Rien", ["Salon"], fileName: ""),
            Entry("bin-1", "Brut", ["Chambre"], fileName: "bin-1.bin", url: baseUrl + "/files/bin-1.bin")) + "]"));
        baseUrl = server.BaseUrl;
        using var app = SignedInApp(server);
        WriteCurrentPackage("ok-1", "d1");
        WriteStalePackage("old-9");
        // "ok-10" begins with "ok-1", which stays in the catalogue. A cleanup that compared names
        // by their beginning would wrongly keep it.
        WriteStalePackage("ok-10");
        // A transfer cut off when the app was closed.
        Directory.CreateDirectory(WebApi.RootPathDownload + WebDownload.TransfersFolderName);
        File.WriteAllText(WebApi.RootPathDownload + WebDownload.TransfersFolderName + "/left.part", "half a package");
        // Lies in the sandbox but outside the download folder, to show that neither the cleanup
        // nor the ".." entries reach beyond that folder.
        File.WriteAllText(app.Folder + "/keep.txt", "outside the download folder");
        using var log = Log.Capture();

        Assert.True(app.RunOnline(app.NewSynchro()));

        var stored = JsonRecords.FromJson<SynchroFiles>(WebApi.SynchroOffline).results;
        // Of the ten entries two remain. "ok-1" keeps Salon and loses Cuisine, which the device is
        // not granted, and the second "ok-1" (Copie) is dropped in favour of the first. "bin-1" is
        // stored although its package turns out not to be loadable.
        Assert.Equal(["ok-1:Chaise:Salon", "bin-1:Brut:Chambre"], stored.Select(e => $"{e.uuid}:{e.name}:{string.Join("+", e.categories)}"));
        Assert.Equal("Salon|Chambre", AppEnvironment.Settings.GetString("category_offline"));
        foreach (var expected in new[]
        {
            "  sid is empty.. for Vide", "  sid is not a plain file name.. for Parent", "  sid is not a plain file name.. for Dehors",
            "  sid is not a plain file name.. for Barre", "  no allowed categorie... for Four : not shown", "  no categorie... for Sans",
            "FileName is empty..", "No asset archive in the package of Brut : not loaded",
        })
        {
            Assert.Contains(expected, log.Texts);
        }

        // The current package is handed over without a download; the one without an archive is counted as failed.
        Assert.Equal(["ok-1"], app.Handed.Select(e => e.uuid));
        Assert.DoesNotContain(log.Texts, line => line.StartsWith("Have to download", StringComparison.Ordinal) && line.EndsWith("Chaise", StringComparison.Ordinal));
        // The file was downloaded and stays on disk; its content, "not an archive", yields no
        // asset archive, so it is counted as a failure and not as a model.
        Assert.True(File.Exists(WebApi.RootPathDownload + "bin-1.bin"));
        Assert.Equal(1, WebApi.ModelsBugCount);
        Assert.Equal(1, WebApi.ModelsCount);

        Assert.False(File.Exists(WebApi.RootPathDownload + "old-9.zip"));
        Assert.False(Directory.Exists(WebApi.RootPathDownload + "old-9"));
        Assert.False(File.Exists(WebApi.RootPathDownload + "ok-10.zip"));
        Assert.False(File.Exists(WebApi.RootPathDownload + WebDownload.TransfersFolderName + "/left.part"));
        Assert.True(File.Exists(app.Folder + "/keep.txt"));
        Assert.True(Directory.Exists(WebApi.RootPathDownload + "ok-1"));
    }

    /// <summary>
    /// The status alone must be enough: the run has to end the session whether the 403 comes with
    /// an empty body or with a JSON one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"title\":\"Forbidden\",\"status\":403}")]
    public void A_refusal_ends_the_session_at_once_deletes_the_packages_and_reloads_the_scene_when_the_message_closes(string body)
    {
        using var server = Server(_ => new ScriptedAnswer(403, body));
        using var app = SignedInApp(server);
        WebPlayerPref.setSynchroOffline(StoredCatalogue);
        WriteCurrentPackage("ok-1", "d1");
        // Counts how often the main scene is built: opening it gives 1, and the reload after the
        // dialog must give 2.
        var builds = 0;
        app.World.Scenes.Register(0, "Main", _ => builds++);
        app.World.OpenScene(0);
        var title = TranslationManager.GetTranslatedValue("message.accounterrortitle");
        var text = TranslationManager.GetTranslatedValue("message.accounterrortext");
        using var log = Log.Capture();

        Assert.True(app.RunOnline(app.NewSynchro()));

        Assert.True(log.Contains("Synchro failed HTTP/1.1 403 Forbidden"));
        var dialog = Assert.Single(app.Dialogs.Open);
        Assert.Equal((title, text), (dialog.Title, dialog.Text));
        Assert.Equal("", WebPlayerPref.getToken());
        Assert.Equal("", WebApi.Token);
        Assert.Equal("", WebApi.SynchroOffline);
        // A device that may no longer see the catalogue does not keep it.
        Assert.False(Directory.Exists(WebApi.RootPathDownload));
        Assert.Empty(app.Handed);
        // Ten frames pass with the message still open and the count stays at 1, so the reload
        // waits for the user's answer.
        for (var i = 0; i < 10; i++) app.World.Step(1f / 60f);
        Assert.Equal(1, builds);

        Assert.True(app.Dialogs.Answer(DialogAnswer.Ok));
        Assert.True(app.StepUntil(() => builds == 2));
    }

    /// <summary>
    /// The near misses matter most. A 500 with "[]" carries a valid empty list, but its status
    /// rules it out, and a 200 with {"results":[]} has the stored form, not the bare list expected
    /// from the server. Taking either for an empty catalogue would wipe the download folder.
    /// </summary>
    [Theory]
    [InlineData(500, "")]
    [InlineData(500, "[]")]
    [InlineData(502, "<html>Bad gateway</html>")]
    [InlineData(200, "null")]
    [InlineData(200, "{\"results\":[]}")]
    [InlineData(200, "<html>Sign in to the network</html>")]
    public void A_server_error_or_an_answer_that_is_no_list_keeps_the_catalogue_the_packages_and_the_session(int status, string body)
    {
        using var server = Server(_ => new ScriptedAnswer(status, body));
        using var app = SignedInApp(server);
        WebPlayerPref.setSynchroOffline(StoredCatalogue);
        WriteCurrentPackage("ok-1", "d1");
        WriteStalePackage("old-9");
        using var log = Log.Capture();

        Assert.True(app.RunOnline(app.NewSynchro()));

        Assert.Contains(log.Texts, line => line.StartsWith("Synchro failed", StringComparison.Ordinal));
        Assert.Equal(StoredCatalogue, WebApi.SynchroOffline);
        Assert.Equal("bearer-secret", WebPlayerPref.getToken());
        Assert.True(File.Exists(WebApi.RootPathDownload + "ok-1/model.asset"));
        // "old-9" is in no catalogue and would be removed after a valid answer. It survives here
        // because there is no list to judge it by.
        Assert.True(File.Exists(WebApi.RootPathDownload + "old-9.zip"));
        Assert.Empty(app.Dialogs.Shown);
        // A failed online run does not fall back to the stored entries, even though "ok-1" is
        // complete on disk.
        Assert.Empty(app.Handed);
        Assert.Contains(("Internet connexion too slow", 2500), app.Toasts.Shown);
    }

    /// <summary>
    /// Covers three ways to be unreadable: an error status, valid JSON without "results", and a
    /// list cut off before its end. The last one already shows group "g1", which must not be used.
    /// </summary>
    [Theory]
    [InlineData(500, "<html>Internal error</html>")]
    [InlineData(200, "{\"message\":\"busy\"}")]
    [InlineData(200, "{\"results\":[{\"sid\":\"g1\"}")]
    public void When_the_groups_cannot_be_read_the_stored_allowed_categories_stay_in_force(int status, string body)
    {
        using var server = new LoopbackServer(request => request.Path switch
        {
            CataloguePath => ScriptedAnswer.Ok("[" + Entry("ok-1", "Chaise", ["Salon"]) + "," + Entry("ok-2", "Lit", ["Chambre"]) + "]"),
            "/api/Equipements/S1/groupes?pageSize=99" => new ScriptedAnswer(status, body),
            _ => new ScriptedAnswer(404),
        });
        using var app = SignedInApp(server);
        // The device held just Salon before. The catalogue offers Salon and Chambre with both
        // packages current on disk, so "ok-2" can be missing from the result only because of its
        // category.
        WebPlayerPref.setCategoryOffline(["Salon"]);
        WriteCurrentPackage("ok-1", "d1");
        WriteCurrentPackage("ok-2", "d1");
        using var log = Log.Capture();

        Assert.True(app.RunOnline(app.NewSynchro()));

        Assert.Equal(["Salon"], WebPlayerPref.getCategoryOffline());
        Assert.Equal(["ok-1"], JsonRecords.FromJson<SynchroFiles>(WebApi.SynchroOffline).results.Select(e => e.uuid));
        Assert.True(log.Contains("The allowed categories could not be read : the stored ones stay in force"));
    }

    [Fact]
    public void Without_any_allowed_categories_ever_read_a_failed_groups_request_asks_for_no_catalogue()
    {
        // The catalogue answer is a good one on purpose: if the app did ask for it, the stored
        // catalogue would change and the test would fail.
        using var server = new LoopbackServer(request => request.Path switch
        {
            CataloguePath => ScriptedAnswer.Ok("[" + Entry("ok-1", "Chaise", ["Salon"]) + "]"),
            _ => new ScriptedAnswer(500, "<html>Internal error</html>"),
        });
        using var app = SignedInApp(server);
        WebPlayerPref.setSynchroOffline(StoredCatalogue);
        WriteCurrentPackage("ok-1", "d1");

        app.NewSynchro().synchronization();
        // Waits for either outcome, the message or the forbidden request, so that a wrong run also
        // ends the wait and fails on the clear check below.
        Assert.True(app.StepUntil(() => app.Toasts.Shown.Contains(("Internet connexion too slow", 2500)) || server.Received.Any(r => r.Path == CataloguePath), 10));
        // Gives a late catalogue request a few more frames to appear before its absence is
        // checked.
        app.World.StepFrames(5);

        Assert.DoesNotContain(server.Received, request => request.Path == CataloguePath);
        // The key must stay absent: a failed read is not to be recorded as an empty set of
        // categories.
        Assert.False(AppEnvironment.Settings.HasKey("category_offline"));
        Assert.Equal(StoredCatalogue, WebApi.SynchroOffline);
        Assert.True(File.Exists(WebApi.RootPathDownload + "ok-1/model.asset"));
        Assert.Empty(app.Handed);
    }

    [Fact]
    public void An_empty_catalogue_is_stored_empties_the_download_folder_and_ends_the_loading_screen()
    {
        using var server = Server(_ => ScriptedAnswer.Ok("[]"));
        using var app = SignedInApp(server);
        WriteCurrentPackage("ok-1", "d1");
        var screen = LoadingScreen();
        var frames = 0;
        var synchro = app.NewSynchro();
        synchro.synchronization();
        // Stops at the moment the catalogue is stored, while the run is still going, so that the
        // order of the last steps can be checked: the loading screen is told to end first, and
        // isSynchronizing drops afterwards.
        Assert.True(app.StepUntil(() => WebApi.SynchroOffline.Length > 0));
        Assert.True(screen.GetBool(Connection.LoadingEndParameter));
        Assert.True(WebApi.isSynchronizing);
        // The limit of 10 frames keeps a run that does not end from hanging the test; the count
        // checked below must be exactly 1.
        while (WebApi.isSynchronizing && frames < 10)
        {
            app.World.Step(1f / 60f);
            frames++;
        }

        Assert.Equal("{\"results\":[]}", WebApi.SynchroOffline);
        Assert.Equal(1, frames);
        Assert.Equal(0, WebApi.ModelsCount);
        // "ok-1" was a complete, current package, yet a valid empty list removes it. This is the
        // opposite of the error cases, where the packages stay.
        Assert.False(File.Exists(WebApi.RootPathDownload + "ok-1.zip"));
        Assert.False(Directory.Exists(WebApi.RootPathDownload + "ok-1"));
    }

    /// <summary>
    /// The object's name and the bool parameter must be these constants, since they are how the
    /// app's code and the tests refer to the same screen. The parameter has to be added to the
    /// controller for GetBool to show whether the loading was ended.
    /// </summary>
    internal static Animator LoadingScreen()
    {
        var controller = new AnimatorController("Loading");
        controller.AddBool(Connection.LoadingEndParameter);
        var animator = new SceneObject(AppKelvoraProduct.LoadingScreenName).AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
