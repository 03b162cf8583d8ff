/*
 * Exercises the download queue and the install step behind it, using a scripted loopback server
 * and a temporary data folder. Some tests drive WebDownload directly and replace its downloaded
 * callback; others enter through WebApi, either at downloadFile or by handing a finished transfer
 * to _downloadedSuccess. A test starts its work, steps world frames with StepUntil until a
 * condition holds, and then checks callbacks, logs and the files left on disk. The callbacks and
 * the downloader are class-wide, and the fixture's Dispose clears them, so the fixture is created
 * first and therefore disposed last.
 */
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Kelvora.Engine.Platform;

namespace Kelvora.App.Tests.Catalogue;

public class DownloadTests
{
    [Fact]
    public void Five_queued_downloads_never_run_more_than_two_at_a_time_and_all_arrive()
    {
        using var fixture = new CatalogueFixture();
        using var server = new LoopbackServer();
        var downloader = WebRequestManager.Get<WebDownload>();
        var arrived = new List<(DownloadInfo Info, byte[] Bytes)>();
        downloader.downloaded = (file, info) => arrived.Add((info, File.ReadAllBytes(file)));
        // The fifth info starts with an empty uuid; the pattern check below expects the downloader
        // to have written a GUID-shaped one into this same object.
        var infos = Enumerable.Range(0, 5).Select(i => new DownloadInfo($"m{i}.zip", i == 4 ? "" : $"m{i}")).ToList();

        foreach (var (info, i) in infos.Select((info, i) => (info, i)))
        {
            // The first body byte is the index of the download, so an arrival can be matched to
            // its info in whatever order it comes. The delay keeps requests waiting long enough to
            // overlap on the server.
            var url = server.Add($"/packages/m{i}", new ScriptedAnswer([(byte)i, 1, 2, 3]) { Delay = TimeSpan.FromMilliseconds(250) });
            downloader.download(url, info);
        }
        // No frame has been stepped yet: the list already holds the two running transfers and the
        // three waiting ones, so download itself fills the free slots.
        Assert.Equal(5, downloader.GetDownloads.Count);
        Assert.Equal(2, downloader.GetDownloads.Count(d => d.IsDownloading));
        Assert.True(fixture.StepUntil(() => arrived.Count == 5));

        // Exactly two is expected: one would mean the second slot stayed idle, three that the
        // limit was broken.
        Assert.Equal(2, server.PeakConcurrency);
        Assert.Equal(5, server.Requests);
        Assert.Equal(infos.Select((_, i) => (byte)i), arrived.OrderBy(a => a.Bytes[0]).Select(a => a.Bytes[0]));
        Assert.All(arrived, a => Assert.Same(infos[a.Bytes[0]], a.Info));
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), infos[4].uuid);
        Assert.Empty(downloader.GetDownloads);
        Assert.Equal(0, downloader.DownloadingCount);
    }

    [Fact]
    public void A_reset_drops_every_download_in_flight_and_later_downloads_still_keep_to_two_slots()
    {
        using var fixture = new CatalogueFixture();
        using var server = new LoopbackServer();
        var downloader = WebRequestManager.Get<WebDownload>();
        var before = new List<DownloadInfo>();
        downloader.downloaded = (_, info) => before.Add(info);
        // With two slots, old0 and old1 reach the server and old2 stays queued, so the reset below
        // meets running and waiting downloads alike.
        for (int i = 0; i < 3; i++)
            downloader.download(server.Add($"/packages/old{i}", new ScriptedAnswer([1]) { Delay = TimeSpan.FromMilliseconds(300) }), new DownloadInfo("old.zip", $"old{i}"));
        Assert.True(fixture.StepUntil(() => server.Requests == 2));

        downloader.reset();
        // An old transfer delivered before the callback is swapped lands in before; one delivered
        // later lands in after, where its old uuid breaks the comparison with fresh. Both lists
        // are needed to catch it.
        var after = new List<DownloadInfo>();
        downloader.downloaded = (_, info) => after.Add(info);
        // The server gives up on the abandoned requests only when it comes to answer them.
        Assert.True(fixture.StepUntil(() => server.Current == 0));
        // Starting these before the server's count is back to zero could add two abandoned
        // requests to two fresh ones and show a peak of four, although the downloader kept its
        // limit.
        var fresh = Enumerable.Range(0, 3).Select(i => new DownloadInfo("new.zip", $"new{i}")).ToList();
        foreach (var info in fresh)
            downloader.download(server.Add("/packages/" + info.uuid, new ScriptedAnswer([2]) { Delay = TimeSpan.FromMilliseconds(300) }), info);
        Assert.True(fixture.StepUntil(() => after.Count == 3));
        // StepUntil returns as soon as the third arrival is counted, so extra time is stepped for
        // a stray fourth one to show itself.
        fixture.World.StepSeconds(0.5f);

        Assert.Empty(before);
        Assert.Equal(fresh.Select(i => i.uuid).Order(), after.Select(i => i.uuid).Order());
        Assert.Equal(2, server.PeakConcurrency);
        // Any other value would mean that a slot was released twice, or not at all, across the
        // reset.
        Assert.Equal(0, downloader.DownloadingCount);
    }

    [Fact]
    public void Progress_is_reported_while_the_body_arrives()
    {
        using var fixture = new CatalogueFixture();
        using var server = new LoopbackServer();
        // The gate starts closed, so the server holds back the second half until Release. It waits
        // at most 30 seconds, longer than the 20 that StepUntil allows.
        using var gate = new SemaphoreSlim(0);
        // 2 << 20 is 2,097,152 bytes; the server pauses after 1,048,576 of them, so progress
        // should stand near 0.5, inside the 0.45 to 0.55 window checked below.
        var body = new byte[2 << 20];
        var url = server.Add("/packages/big", new ScriptedAnswer(body) { PauseAfter = body.Length / 2, Gate = gate });
        var downloader = WebRequestManager.Get<WebDownload>();
        bool done = false;
        downloader.downloaded = (_, _) => done = true;

        downloader.download(url, new DownloadInfo("big.zip", "big"));
        Assert.True(fixture.StepUntil(() => downloader.GetDownloads.Single().Progress >= 0.45f));
        var halfway = downloader.GetDownloads.Single();
        // Read into locals before the gate opens, because the transfer moves on afterwards and
        // leaves the list once it is finished.
        var (progress, fileName, running) = (halfway.Progress, halfway.FileName, halfway.IsDownloading);
        gate.Release();
        Assert.True(fixture.StepUntil(() => done));

        Assert.InRange(progress, 0.45f, 0.55f);
        Assert.Equal("big.zip", fileName);
        Assert.True(running);
    }

    /// <summary>
    /// True announces the full length but closes the connection after half the zip; false sends a
    /// complete 404 answer with a short text body.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_download_frees_its_slot_calls_the_failure_and_leaves_nothing_that_looks_installed(bool cutMidway)
    {
        using var fixture = new CatalogueFixture();
        using var server = new LoopbackServer();
        using var log = Log.Capture();
        var zip = Zip(("sofa.asset", new byte[4096]), ("screenshot.png", new byte[64]));
        var answer = cutMidway ? new ScriptedAnswer(zip) { CutAfter = zip.Length / 2 } : new ScriptedAnswer(Encoding.UTF8.GetBytes("gone"), 404);
        var url = server.Add("/packages/sofa", answer);
        int ready = 0;
        WebApi.downloadSuccess = _ => ready++;

        WebApi.downloadFile(url, new DownloadInfo("sofa.zip", "sofa"));
        var downloader = WebRequestManager.Get<WebDownload>();
        var dialogs = (HeadlessDialogs)AppEnvironment.Dialogs;
        // Waits for the dialog and for the emptied list together, so the test does not depend on
        // which comes first.
        Assert.True(fixture.StepUntil(() => dialogs.Shown.Count > 0 && downloader.GetDownloads.Count == 0));
        // Ten more frames give a second dialog or a late success callback the chance to appear
        // before they are ruled out below.
        fixture.World.StepFrames(10);

        var dialog = Assert.Single(dialogs.Shown);
        Assert.Equal("Download failed", dialog.Title);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == "Download error : " + dialog.Text);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == "Downlaod failed " + dialog.Text);
        // Only the 404 has a fixed text, built from the status line the server sends; the wording
        // for a cut connection is left open.
        if (!cutMidway) Assert.Equal("HTTP/1.1 404 Not Found", dialog.Text);
        Assert.Equal(0, ready);
        Assert.Equal(0, downloader.DownloadingCount);
        Assert.False(File.Exists(fixture.Downloads + "sofa.zip"));
        Assert.False(Directory.Exists(fixture.Downloads + "sofa"));
        // DownloadEntries hides the transfers folder only while it is empty, so a leftover partial
        // file would fail this check too.
        Assert.Empty(fixture.DownloadEntries());
    }

    [Fact]
    public void A_good_zip_replaces_the_old_extraction_and_then_the_package_file_appears()
    {
        using var fixture = new CatalogueFixture();
        using var log = Log.Capture();
        var folder = fixture.Downloads + "sofa";
        // A file the new zip does not contain: it survives if the new content is merged into the
        // old folder and disappears only if the folder is replaced.
        Directory.CreateDirectory(folder + "/old");
        File.WriteAllText(folder + "/old/stale.asset", "from the previous version");
        // Covers two special entry names: a backslash must act as a folder separator, and a name
        // ending in a slash must become an empty folder.
        var zip = Zip(("sofa.asset", [1, 2, 3]), ("pictures\\screenshot.png", [4, 5]), ("nested/", []));
        DownloadInfo? ready = null;
        var inf = new DownloadInfo("sofa.zip", "sofa");

        Install(fixture, zip, inf, i => ready = i);

        Assert.Same(inf, ready);
        Assert.Equal(zip, File.ReadAllBytes(fixture.Downloads + "sofa.zip"));
        Assert.False(Directory.Exists(folder + "/old"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(folder + "/sofa.asset"));
        Assert.Equal([4, 5], File.ReadAllBytes(folder + "/pictures/screenshot.png"));
        Assert.True(Directory.Exists(folder + "/nested"));
        Assert.Equal(["sofa", "sofa.zip"], fixture.DownloadEntries().Order());
        Assert.True(log.Contains("Start unziping") && log.Contains("End unzip sofa.zip"));
    }

    [Fact]
    public void A_package_that_is_not_a_zip_is_stored_as_it_is()
    {
        using var fixture = new CatalogueFixture();
        DownloadInfo? ready = null;
        // Neither the file name nor the bytes are those of a zip here, so the test does not tell
        // which of the two decides.
        var inf = new DownloadInfo("sofa.bin", "sofa");

        Install(fixture, [9, 8, 7], inf, i => ready = i);

        Assert.Same(inf, ready);
        Assert.Equal([9, 8, 7], File.ReadAllBytes(fixture.Downloads + "sofa.bin"));
        Assert.False(Directory.Exists(fixture.Downloads + "sofa"));
    }

    /// <summary>
    /// Ways to leave downloads/sofa: a plain step up, a step up after entering a subfolder (assets,
    /// back to sofa, then to downloads), a backslash form and an absolute path. {root} is filled in
    /// by the test, since the temporary folder does not exist yet when this data is built.
    /// </summary>
    public static TheoryData<string> EscapingEntries => new()
    {
        "../escaped.txt",
        "assets/../../escaped.txt",
        "..\\escaped.txt",
        "{root}/escaped.txt",
    };

    [Theory]
    [MemberData(nameof(EscapingEntries))]
    public void A_zip_with_an_entry_outside_the_model_folder_writes_nothing_and_fails_that_model(string entry)
    {
        using var fixture = new CatalogueFixture();
        using var log = Log.Capture();
        var folder = fixture.Downloads + "sofa";
        Directory.CreateDirectory(folder);
        File.WriteAllText(folder + "/sofa.asset", "the version installed before");
        // The bad entry comes after a good one: nothing of the archive may come out.
        var zip = Zip(("first.asset", [1]), (entry.Replace("{root}", fixture.Folder), [6, 6, 6]));
        int ready = 0;

        // The success callback must not come, so waiting for it would time out; the logged refusal
        // marks the end instead.
        Install(fixture, zip, new DownloadInfo("sofa.zip", "sofa"), _ => ready++, until: () => log.Texts.Any(t => t.StartsWith("Package sofa.zip for sofa not installed : ", StringComparison.Ordinal)));

        Assert.Equal(0, ready);
        // The search covers the whole data folder, which contains the target of each escaping
        // entry: downloads for the relative ones, the root for the absolute one.
        Assert.Empty(Directory.GetFiles(fixture.Folder, "escaped.txt", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(fixture.Folder, "first.asset", SearchOption.AllDirectories));
        Assert.False(File.Exists(fixture.Downloads + "sofa.zip"));
        Assert.Equal("the version installed before", File.ReadAllText(folder + "/sofa.asset"));
        Assert.Equal(["sofa"], fixture.DownloadEntries());
    }

    [Fact]
    public void A_damaged_zip_fails_only_its_own_model()
    {
        using var fixture = new CatalogueFixture();
        var good = Zip(("chair.asset", [1]));
        var ready = new List<string>();
        WebApi.downloadSuccess = i => ready.Add(i.uuid);
        using var log = Log.Capture();

        // A zip keeps its directory at the end, closed by a record of at least 22 bytes; losing
        // the last ten makes the archive unreadable although its entry data is still there.
        WebApi._downloadedSuccess(fixture.Downloaded(good[..(good.Length - 10)]), new DownloadInfo("sofa.zip", "sofa"));
        WebApi._downloadedSuccess(fixture.Downloaded(good), new DownloadInfo("chair.zip", "chair"));
        // The two installs may end in either order, so both outcomes are awaited.
        Assert.True(fixture.StepUntil(() => ready.Count == 1 && log.Texts.Any(t => t.StartsWith("Package sofa.zip for sofa not installed", StringComparison.Ordinal))));

        Assert.Equal(["chair"], ready);
        Assert.True(File.Exists(fixture.Downloads + "chair/chair.asset"));
        Assert.Equal(["chair", "chair.zip"], fixture.DownloadEntries().Order());
    }

    [Theory]
    [InlineData("..")]
    [InlineData("../outside")]
    [InlineData("a/b")]
    public void A_package_name_that_is_not_plain_is_refused(string uuid)
    {
        using var fixture = new CatalogueFixture();
        using var log = Log.Capture();
        // Downloads plus \"..\" is the data folder itself, so this file would be lost if the name
        // were used to clear an old extraction.
        File.WriteAllText(fixture.Folder + "/keep.txt", "settings and logs live here");

        var downloaded = fixture.Downloaded(Zip(("x.asset", [1])));
        WebApi._downloadedSuccess(downloaded, new DownloadInfo("x.zip", uuid));
        fixture.World.StepFrames(3);

        Assert.True(log.Contains(LogLevel.Error, "Download refused : the package name " + uuid + " is not a plain name"));
        Assert.True(File.Exists(fixture.Folder + "/keep.txt"));
        // A refusal also consumes the transfer: the file handed over is deleted.
        Assert.False(File.Exists(downloaded));
        Assert.False(Directory.Exists(fixture.Downloads + "x"));
    }

    /// <summary>Hands the bytes to the install step as a finished download does, and waits for it to end.</summary>
    private static void Install(CatalogueFixture fixture, byte[] bytes, DownloadInfo inf, Action<DownloadInfo> onReady, Func<bool>? until = null)
    {
        // Set by the success callback, and the default condition for the wait. A test that expects
        // a failure has to pass its own until, or the wait runs out and the assertion fails.
        bool called = false;
        WebApi.downloadSuccess = i => { called = true; onReady(i); };
        WebApi._downloadedSuccess(fixture.Downloaded(bytes), inf);
        // Later changes of the callback do not reach a download already handed over.
        WebApi.downloadSuccess = null;
        Assert.True(fixture.StepUntil(until ?? (() => called)));
    }

    /// <summary>
    /// Builds a zip in memory with the entry names exactly as given, including backslashes and
    /// parent steps.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var target = zip.CreateEntry(name).Open();
                target.Write(data);
            }
        }
        // Read only after the archive is disposed, since that is when the zip directory is
        // written; leaveOpen keeps the stream usable until then.
        return stream.ToArray();
    }
}
