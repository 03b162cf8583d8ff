/*
 * Runs the app inside the test process from command-line options and judges it by the files it
 * leaves. Run writes the script to disk, parses the options, lets AppRunner play the script to its
 * end and returns the exit status. The tests then read the JSON reports and the diagnostic log, so
 * they must call Run first. Script, data, log and reports share one temporary folder per test
 * instance, which Dispose deletes.
 */
using System.Text.Json;
using Kelvora.App;
using Kelvora.App.Tests.App;

namespace Kelvora.App.Tests.Ar;

/// <summary>Whole headless runs with the simulated AR device.</summary>
public class ArRunTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-ar-run").FullName;

    [Theory]
    [InlineData(new string[0], false, "Your device does not support AR.")]
    [InlineData(new[] { "--ar" }, true, "Your device supports AR!")]
    [InlineData(new[] { "--ar", "--ar-install", "accept" }, true, "Attempting install...")]
    [InlineData(new[] { "--ar", "--ar-install", "decline" }, false, "The software update failed, or you declined the update.")]
    public void The_support_check_starts_AR_only_on_a_device_that_has_or_installs_the_AR_software(string[] options, bool supported, string line)
    {
        // Exit status 0 is expected in all four cases: a device without AR, or a declined install,
        // still ends the run normally.
        Assert.Equal(0, Run("wait 90\n", options));
        using var report = JsonDocument.Parse(File.ReadAllText(Report));
        Assert.Equal(supported, report.RootElement.GetProperty("ar").GetProperty("supported").GetBoolean());
        var log = File.ReadAllText(Path.Combine(_root, "data", LogManager.DefaultSavePath, "diagnostic.log"));
        Assert.Contains("Device AR support : " + line, log);
        // Comparing with the flag checks both directions: the session line must be there when AR
        // is supported and absent when it is not.
        Assert.Equal(supported, log.Contains("Device AR support : Starting AR session..."));
        if (!supported) Assert.Contains("[Start non-AR experience instead]", log);
    }

    [Fact]
    public void A_walk_through_the_default_room_finds_the_floor_then_the_walls_as_they_come_into_view_and_grows_them()
    {
        var steps = new[] { "look 0 -70 10\nwait 120", "look 0 40 10\nwait 120", "look 80 0 10\nwait 120", "walk 0 1 30\nwait 120" };
        // Each step is followed by its own report, so step0.json to step3.json are snapshots of
        // one continuous run, and later ones build on what earlier views found.
        string script = string.Join('\n', steps.Select((s, i) => $"{s}\nreport {Path.Combine(_root, $"step{i}.json")}"));
        Assert.Equal(0, Run("wait 30\n" + script + "\n", "--ar")); // the device answers the support check first
        var planes = steps.Select((_, i) => Planes(Path.Combine(_root, $"step{i}.json"))).ToList();

        var floor = Assert.Single(planes[0]);
        Assert.Equal("Ground", floor.Surface);
        Assert.Equal(-1.4, floor.Center[1], 3);
        Assert.Equal(floor.Center[1], planes[1][0].Center[1], 3); // still the first plane
        Assert.True(planes[1][0].Size[1] > floor.Size[1], "more of the floor seen");
        Assert.Contains(planes[1], p => p.Surface == "Wall" && p.Normal[2] < -0.99); // the wall ahead
        // Planes found later come after the known ones, so skipping the previous count leaves just
        // those found by turning right.
        var right = planes[2].Skip(planes[1].Count).ToList();
        Assert.Contains(right, p => p.Surface == "Wall" && p.Normal[0] < -0.99 && Math.Abs(p.Center[0] - 2.5) < 0.01);
        Assert.Equal(planes[1].Select(p => p.Surface), planes[2].Take(planes[1].Count).Select(p => p.Surface)); // kept in the order added
        // Walking on may only enlarge known planes, so an equal count passes too.
        Assert.True(planes[3].Count >= planes[2].Count);
    }

    internal sealed record Plane(string Surface, double[] Center, double[] Normal, double[] Size);

    internal static List<Plane> Planes(string path)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(path));
        static double[] Numbers(JsonElement e) => e.EnumerateArray().Select(v => v.GetDouble()).ToArray();
        // ToList has to finish here: the elements read from the document, which is disposed when
        // the method returns.
        return json.RootElement.GetProperty("ar").GetProperty("planes").EnumerateArray()
            .Select(p => new Plane(p.GetProperty("surface").GetString()!, Numbers(p.GetProperty("center")), Numbers(p.GetProperty("normal")), Numbers(p.GetProperty("size"))))
            .ToList();
    }

    private string Report => Path.Combine(_root, "report.json");

    private int Run(string script, params string[] options)
    {
        var path = Path.Combine(_root, "script.txt");
        File.WriteAllText(path, script);
        // Offline unless a server is given.
        string[] network = options.Contains("--server") ? [] : ["--offline"];
        var arguments = AppArguments.Parse(["--headless", .. network, "--data", ReturningUser.Data(Path.Combine(_root, "data")), "--script", path, "--report", Report, .. options], out var problem);
        Assert.Null(problem);
        int status = new AppRunner(arguments).Run();
        // The log is printed on failure because Dispose deletes the folder before anyone could
        // open it.
        if (status != 0) Console.WriteLine(File.ReadAllText(Path.Combine(_root, "data", LogManager.DefaultSavePath, "diagnostic.log")));
        return status;
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
