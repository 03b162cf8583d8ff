/*
 * Follows one data folder through the states a device goes through, each start relying on what the
 * one before stored. The first start downloads four packages built here from a reference server,
 * then repeats the synchronisation from the account screen. The second runs with the network
 * reported unreachable, the third with an address that does not answer, and both must load the
 * same templates from disk. The third ends with a logout that empties the folder, so the order of
 * the steps is fixed.
 */
using System.Numerics;
using System.Text.Json;
using Kelvora.App;
using Kelvora.App.Tests.Web;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Net;
using Kelvora.Engine.Scene;
using Kelvora.Packaging;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.App.Tests.Startup;

/// <summary>
/// The start-up road of the whole app on one data folder: a first start against the reference server, a
/// second one offline, a third with a server that is gone, and a logout.
/// </summary>
public sealed class StartupRoadTests
{
    /// <summary>
    /// The source of both the server's packages and the expected names: Asset becomes the
    /// template's name, Name is what the catalogue shows. _expectedTemplates repeats the filing by
    /// hand and must change with it.
    /// </summary>
    private static readonly (string Asset, string Name, string[] Categories)[] _products =
    [
        ("sofa_test", "Canapé Test", ["Salon"]),
        ("chair_test", "Chaise Test", ["Salle à manger"]),
        ("bed_test", "Lit Test", ["Chambre"]),
        // Filed under its first category only; the second one still gets its (empty) category object.
        ("lamp_test", "Lampe Test", ["Salon", "Luminaire"]),
    ];

    /// <summary>
    /// Names are in ordinal order because Templates sorts them that way: "lamp_test" comes before
    /// "sofa_test" although the sofa is listed first above.
    /// </summary>
    private static readonly Dictionary<string, string[]> _expectedTemplates = new()
    {
        ["Salon"] = ["lamp_test", "sofa_test"],
        ["Salle à manger"] = ["chair_test"],
        ["Chambre"] = ["bed_test"],
        ["Luminaire"] = [],
    };

    [Fact]
    public async Task OneCatalogueOnlineThenOfflineThenWithoutServerThenLoggedOut()
    {
        var data = StartupSandbox.NewFolder();
        var serverFolder = StartupSandbox.NewFolder();
        try
        {
            var serial = DeviceInfo.FromMachine().SerialNumber;
            // The block stops the server before the later starts run. The seed uses this machine's
            // serial, so the app is recognised without a login.
            await using (var server = await ReferenceServer.StartAsync(new ServerOptions { DataFolder = serverFolder, Seed = DemoCompany.Seeder(serial, Packages()) }))
            {
                FirstStartDownloadsEverything(data, server.BaseAddress.ToString().TrimEnd('/'));
            }
            OfflineStartLoadsTheStoredCatalogueWithoutAsking(data);
            // Has to come last, as its logout deletes the packages the other starts need.
            StartWithoutServerStillLoadsTheStoredCatalogue(data);
        }
        finally
        {
            StartupSandbox.DeleteFolder(data);
            StartupSandbox.DeleteFolder(serverFolder);
        }
    }

    private static void FirstStartDownloadsEverything(string data, string serverUrl)
    {
        using var app = new StartupSandbox(serverUrl, folder: data);
        app.Open();
        int mostTransfers = 0;
        // The number of running downloads is sampled after every frame and the highest kept. With
        // four packages waiting, a peak of exactly 2 shows both that downloads overlap and that no
        // third one joins them.
        Assert.True(app.StepUntil(() => app.Connection.RoadEnded, eachFrame: () =>
            mostTransfers = Math.Max(mostTransfers, WebRequestManager.Get<WebDownload>().DownloadingCount)));

        Assert.Equal(Connection.RoadState.Ready, app.Connection.State);
        Assert.Equal(2, mostTransfers);
        Assert.Equal(WebApi.PROFILTYPE.EQUIPEMENT, WebApi.profilType);
        Assert.Empty(app.Dialogs.Shown);

        var report = app.Report();
        Assert.Equal("EQUIPEMENT", report.GetProperty("profile").GetProperty("kind").GetString());
        // The seeded device is expected to carry the machine's name, which shows that the profile
        // came from the server's record.
        Assert.Equal(Environment.MachineName, report.GetProperty("profile").GetProperty("name").GetString());
        AssertWholeCatalogueLoaded(report);
        Assert.Equal(_expectedTemplates, app.Templates());
        foreach (var entry in report.GetProperty("catalogue").EnumerateArray())
        {
            // Both forms must be on disk: the archive as uuid.zip, and beside it a folder named by
            // the uuid with one .asset file.
            var folder = WebApi.RootPathDownload + entry.GetProperty("uuid").GetString();
            Assert.True(File.Exists(folder + ".zip"));
            Assert.Single(Directory.GetFiles(folder, "*.asset"));
        }
        AssertLoadingScreenDone(app);
        Assert.True(app.Screen(LoginScreens.UserIconName)!.ActiveSelf);
        Assert.False(app.Screen(LoginScreens.LoginName)!.ActiveSelf);

        // A forced synchronisation from the account screen empties the scene and brings every model back.
        Profil.profilClick!();
        Assert.True(app.Screen(LoginScreens.InfosName)!.ActiveSelf);
        Assert.Null(SceneObject.Find(AppKelvoraProduct.BannerName));
        app.Screen(LoginScreens.InfosName)!.GetComponent<InfoUI>()!.onClickIcon();
        // The state is still Ready from the first run, so RoadEnded would hold at once. Waiting
        // for Synchronisation first makes the later wait cover the second run.
        Assert.True(app.StepUntil(() => app.Connection.State == Connection.RoadState.Synchronisation, 5));
        // Empty means that the category objects are gone too, since a category without models
        // would still be listed, as "Luminaire" is.
        Assert.Empty(app.Templates());
        Assert.True(app.StepUntil(() => app.Connection.RoadEnded));
        Assert.Equal(Connection.RoadState.Ready, app.Connection.State);
        Assert.Equal(_expectedTemplates, app.Templates());
    }

    private static void OfflineStartLoadsTheStoredCatalogueWithoutAsking(string data)
    {
        // This server does answer, so a request sent by mistake would be recorded instead of
        // failing unnoticed.
        using var silent = new LoopbackServer(_ => ScriptedAnswer.Ok("{}"));
        using var app = new StartupSandbox(silent.BaseUrl, NetworkReachability.NotReachable, data);
        app.Open();
        Assert.True(app.StepUntil(() => app.Connection.RoadEnded));

        Assert.Equal(Connection.RoadState.Ready, app.Connection.State);
        Assert.Equal(_expectedTemplates, app.Templates());
        AssertWholeCatalogueLoaded(app.Report());
        AssertLoadingScreenDone(app);
        // Not a single request: the session, profile, catalogue and earlier log files all stay on the device.
        Assert.Empty(silent.Received);
    }

    private static void StartWithoutServerStillLoadsTheStoredCatalogue(string data)
    {
        // The network counts as reachable here, unlike in the offline start, so the app does try
        // the address and must recover when the requests fail.
        using var app = new StartupSandbox("http://127.0.0.1:9", folder: data);
        app.Open();
        Assert.True(app.StepUntil(() => app.Connection.RoadEnded));

        Assert.Equal(Connection.RoadState.Ready, app.Connection.State);
        Assert.Equal(_expectedTemplates, app.Templates());
        AssertWholeCatalogueLoaded(app.Report());
        AssertLoadingScreenDone(app);
        // An unreachable server is no refusal: the stored session must survive the failed
        // requests.
        Assert.NotEmpty(WebPlayerPref.getToken());

        // Logging out ends the session, deletes the packages and starts the app again from its main scene.
        var before = app.Controller;
        Profil.profilClick!();
        app.Screen(LoginScreens.InfosName)!.GetComponent<InfoUI>()!.OnClickLogout();
        // One frame is enough for the restart: the main scene is built again and a new controller
        // takes the place of the old one.
        app.World.Step(1f / 60f);
        Assert.NotSame(before, AppKelvoraProduct.instance);
        Assert.Empty(WebPlayerPref.getToken());
        Assert.Empty(WebApi.SynchroOffline);
        Assert.False(Directory.Exists(WebApi.RootPathDownload));
        Assert.Empty(app.Templates());
    }

    /// <summary>
    /// Checks the report rather than the scene. Names are sorted on both sides because the
    /// catalogue's order is not part of the contract, and each entry must be both synchronised and
    /// loaded.
    /// </summary>
    private static void AssertWholeCatalogueLoaded(JsonElement report)
    {
        var catalogue = report.GetProperty("catalogue").EnumerateArray().ToList();
        Assert.Equal(_products.Select(p => p.Name).Order(), catalogue.Select(e => e.GetProperty("name").GetString()).Order());
        Assert.All(catalogue, e =>
        {
            Assert.True(e.GetProperty("synchronized").GetBoolean());
            Assert.True(e.GetProperty("loaded").GetBoolean());
        });
        Assert.Equal(0, report.GetProperty("failedModels").GetInt32());
    }

    /// <summary>
    /// The end parameter starts the closing animation, and the hang escape must be disarmed, or it
    /// would reset a session that has already loaded.
    /// </summary>
    private static void AssertLoadingScreenDone(StartupSandbox app)
    {
        var loading = app.Controller.startupLoadingScreen!;
        Assert.True(loading.GetComponent<Kelvora.Engine.Animation.Animator>()!.GetBool(Connection.LoadingEndParameter));
        Assert.False(loading.GetComponent<HangingEscape>()!.IsResetScheduled);
    }

    /// <summary>
    /// Packages are built in memory for the server's seed, so the test needs no model files of its
    /// own.
    /// </summary>
    private static List<NewPackage> Packages() =>
        [.. _products.Select(p => new NewPackage(p.Name, p.Categories, new Dimensions(1f, 1f, 1f),
            PackageSource.FromBytes(p.Asset + ".zip", ModelPackage.Build(new ModelPackageSource { Name = p.Asset, Glb = Glb(p.Asset) }))))];

    /// <summary>
    /// One box with one material gives the model something to draw while keeping the package small.
    /// </summary>
    private static byte[] Glb(string name)
    {
        var builder = new GltfModelBuilder(name);
        var paint = builder.Material("Paint", new Color(0.3f, 0.5f, 0.7f));
        builder.Box(builder.Root, "Body", new Vector3(0f, 0.25f, 0f), new Vector3(0.8f, 0.5f, 0.6f), paint);
        return builder.ToGlb();
    }
}
