/*
 * Runs the whole app's start-up against a scripted company whose model list mixes good packages
 * with ones that must be refused. The first test lowers the package limit so that small archives
 * can reach the size rules, then compares the report, the single dialog and the files left on
 * disk. The second keeps the default limit and measures bytes sent and memory allocated, to show
 * that an oversized announcement is enough for a refusal. The Zip helpers build the malformed
 * archives in memory, and counting goes through the helpers of ServerTroubleTests.
 */
using System.IO.Compression;
using Kelvora.App;
using Kelvora.App.Tests.Synchro;
using Kelvora.App.Tests.Web;

namespace Kelvora.App.Tests.Startup;

/// <summary>
/// A first start whose catalogue holds, beside eleven good packages, one package of each kind that cannot be
/// installed: each is a failed model, the start-up still ends, and the user is told once for all of them.
/// </summary>
public sealed class HostilePackageTests
{
    /// <summary>
    /// Must stay declared above _hostile: static initialisers run in textual order, and the
    /// "absolute" case puts this path in its archive. The new GUID gives each run its own name, so
    /// a file found there later can only come from unpacking that package.
    /// </summary>
    private static readonly string _outside = Path.Combine(Path.GetTempPath(), "kelvora-hostile-" + Guid.NewGuid().ToString("N") + ".txt");

    /// <summary>Each kind, with a piece of the reason the user is given.</summary>
    private static readonly (string Sid, ScriptedAnswer Answer, string Reason)[] _hostile =
    [
        ("error", new ScriptedAnswer(500, "<html>Internal error</html>"), "500"),
        ("cut", ScriptedAnswer.Ok(ScriptedCompany.GoodPackage) with { CutAfter = ScriptedCompany.GoodPackage.Length / 2 }, ""),
        ("traversal", ScriptedAnswer.Ok(Zip(("model.asset", [1]), ("../../escaped.txt", [6]))), "outside the package folder"),
        ("absolute", ScriptedAnswer.Ok(Zip((_outside, [6]))), "absolute path"),
        ("symlink", ScriptedAnswer.Ok(ZipWithAttributes(("model.asset", [1], 0), ("link", "/etc/passwd"u8.ToArray(), SymlinkAttributes))), "symbolic link"),
        ("truncated", ScriptedAnswer.Ok(ScriptedCompany.GoodPackage[..^40]), ""),
        ("notzip", ScriptedAnswer.Ok("this is not an archive"), ""),
        ("declared", ScriptedAnswer.Ok(new byte[64 * 1024]) with { DeclaredLength = 5L << 29, HoldAfterBody = true }, "larger than the limit of 1 MB (it announces 2.5 GB)"),
        ("actual", ScriptedAnswer.Ok(new byte[2 << 20]) with { OmitLength = true }, "larger than the limit of 1 MB"),
        ("bomb", ScriptedAnswer.Ok(Zip(("model.asset", new byte[3 << 20]))), "more than 100 times its size"),
        ("swollen", ScriptedAnswer.Ok(Zip(("model.asset", Noise(200 << 10)), ("padding.bin", new byte[5 << 20]))), "more than 4 MB"),
    ];

    /// <summary>
    /// The high 16 bits of a zip entry's external attributes carry the Unix mode: 0xA1FF is octal
    /// 120777, a symbolic link with full permissions. The constant exceeds int.MaxValue, so the
    /// cast compiles only as unchecked.
    /// </summary>
    private const int SymlinkAttributes = unchecked((int)0xA1FF0000);

    [Fact]
    public void Every_package_that_cannot_be_installed_is_a_failed_model_and_the_rest_loads()
    {
        using var company = new ScriptedCompany();
        // Eleven good models plus the eleven hostile ones make a catalogue of 22, so the expected
        // failures and the expected templates are both 11, each checked on its own below.
        company.Models =
        [
            .. company.Models.Take(11),
            .. _hostile.Select(h => new ScriptedCompany.Model(h.Sid, "Piège " + h.Sid, "Salon") { Package = h.Answer }),
        ];
        using var app = new StartupSandbox(company.BaseUrl);
        // Set after the constructor, which resets the app state and installs the headless
        // services, and before Open, which begins the start-up. At 1 MB, the 2 MB body of "actual"
        // is already too large.
        AppEnvironment.Settings.SetInt(PackageLimits.SettingKey, 1);
        app.Open();

        Assert.True(app.StepUntil(() => app.Connection.RoadEnded));

        Assert.Equal(Connection.RoadState.Ready, app.Connection.State);
        Assert.Equal(_hostile.Length, app.Report().GetProperty("failedModels").GetInt32());
        Assert.Equal(11, ServerTroubleTests.TemplateCount(app));
        // Eleven failures share one dialog with one line per model, so a dialog per package or a
        // missing line fails here.
        var message = Assert.Single(app.Dialogs.Shown);
        Assert.Equal("Download failed", message.Title);
        var lines = message.Text.Split('\n');
        Assert.Equal(_hostile.Length, lines.Length);
        // The name is matched together with its " : " separator, and the lines may come in any
        // order because downloads need not finish in catalogue order.
        foreach (var (sid, _, reason) in _hostile)
        {
            Assert.Contains(lines, line => line.StartsWith("Piège " + sid + " : ", StringComparison.Ordinal) && line.Contains(reason, StringComparison.Ordinal));
        }
        Assert.False(File.Exists(_outside));
        // The entry climbs two levels with "../../", so the whole data folder is searched and not
        // just the package's own.
        Assert.Empty(Directory.GetFiles(app.Folder, "escaped.txt", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(app.Folder, "*.part", SearchOption.AllDirectories));
        Assert.Equal(11, ServerTroubleTests.Packages(app.Folder));
        // The announced 2.4 GB were refused on sight: hardly more than the other packages' bytes were sent.
        Assert.InRange(company.BodyBytesSent, 0, 16L << 20);
    }

    /// <summary>
    /// Random bytes hardly compress, which keeps "swollen" under the ratio rule: 200 KB of noise
    /// and 5 MB of zeros pack into a little over 200 KB, about 25 times smaller, so only the 4 MB
    /// rule can refuse it. The fixed seed gives the same archive in every run.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Passes 0 as attributes, which leaves them untouched. For "bomb", 3 MB of zeros shrink to a
    /// few KB, far beyond 100 times yet below 4 MB, so the ratio rule is the one exercised.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries) => ZipWithAttributes([.. entries.Select(e => (e.Name, e.Data, 0))]);

    private static byte[] ZipWithAttributes(params (string Name, byte[] Data, int Attributes)[] entries)
    {
        using var stream = new MemoryStream();
        // The archive must be disposed before ToArray, because the zip's central directory is
        // written only then.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data, attributes) in entries)
            {
                var entry = zip.CreateEntry(name);
                if (attributes != 0) entry.ExternalAttributes = attributes;
                // Disposed at the end of each turn: an archive in Create mode allows one open
                // entry at a time.
                using var target = entry.Open();
                target.Write(data);
            }
        }
        return stream.ToArray();
    }

    [Fact]
    public void A_package_announcing_2_5_GB_fails_alone_at_the_default_limit_and_is_never_taken_in()
    {
        using var company = new ScriptedCompany();
        // 5L << 29 is 2,684,354,560 bytes, the 2.5 GB of the message, and well over the default
        // 512 MB.
        var huge = ScriptedAnswer.Ok(new byte[1 << 20]) with { DeclaredLength = 5L << 29, RepeatToDeclared = true };
        company.Models = [.. company.Models, new ScriptedCompany.Model("huge", "Géant", "Salon") { Package = huge }];
        using var app = new StartupSandbox(company.BaseUrl);
        // Counts what the whole process has allocated so far, including memory already collected,
        // so a large buffer shows up even if it is freed before the second reading.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        app.Open();

        Assert.True(app.StepUntil(() => app.Connection.RoadEnded));

        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        Assert.Equal(Connection.RoadState.Ready, app.Connection.State);
        Assert.Equal(1, app.Report().GetProperty("failedModels").GetInt32());
        Assert.Equal(ScriptedCompany.ModelCount, ServerTroubleTests.TemplateCount(app));
        var message = Assert.Single(app.Dialogs.Shown);
        Assert.Equal("Géant : The download is larger than the limit of 512 MB (it announces 2.5 GB)", message.Text);
        // The server would send it all; the app hangs up on the announcement.
        Assert.InRange(company.BodyBytesSent, 0, 64L << 20);
        Assert.InRange(allocated, 0, 256L << 20);
    }
}
