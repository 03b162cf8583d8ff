/*
 * Plays the shipped tour script through the whole app against an embedded server and checks the
 * JSON reports it leaves behind. Tour turns each picture marker of the script into a report
 * command, Run or AppProcess plays the result, and CheckTour compares the reports with the room
 * file the simulated camera sees. The headless and the windowed test share CheckTour, so both have
 * to write their reports under the same names in the temporary root. A short run that only waits
 * for idle comes first, on the same data folder as the tour.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvora.App;
using Kelvora.App.Tests.Window;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.AR;

namespace Kelvora.App.Tests.Room;

/// <summary>
/// The shipped tour, played headless with the default room: the room it builds matches the room file, and in the
/// walk-in view the sofa dragged into a wall stops there and, turned against it, shows the collision colour.
/// </summary>
public sealed partial class RoomTourRunTests : IDisposable
{
    /// <summary>
    /// Tolerances: Corner, Height and HoleEdge are in metres, WallColour is per colour channel.
    /// </summary>
    private const double Corner = 0.02;
    private const double Height = 0.05;
    private const float HoleEdge = 0.02f;
    private const float WallColour = 0.05f;
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-room-tour").FullName;

    [Fact]
    public void Headless_the_tour_builds_the_default_room_cuts_its_door_and_walks_in_it_with_a_sofa_that_stops_at_a_wall()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        Assert.Equal(0, Run("until-idle\nquit\n", server.BaseUrl));
        Assert.Equal(0, Run(Tour(), server.BaseUrl));
        CheckTour();
    }

    [SkippableFact]
    public void In_the_window_the_same_tour_builds_the_same_room()
    {
        // Opening a window needs a display, so the test is reported as skipped, not failed, on a
        // machine without one.
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        Assert.Equal(0, Run("until-idle\nquit\n", server.BaseUrl));
        var script = Path.Combine(_root, "window.txt");
        // The windowed script gets an explicit quit at its end, which the headless run does
        // without.
        File.WriteAllText(script, Tour() + "\nquit\n");
        // There is no --headless argument here, but the data folder and the end report path are
        // those used by Run, so CheckTour finds what it needs.
        AppProcess.Run(["--ar", "--server", server.BaseUrl, "--data", Path.Combine(_root, "data"), "--script", script, "--report", Report("end")]);
        CheckTour();
    }

    /// <summary>The shipped tour, each of its "#shot NAME" moments giving a report instead of a picture.</summary>
    private string Tour() => Shot().Replace(File.ReadAllText(Path.Combine(Repository(), "scripts", "room-tour.txt")), m => $"report {Report(m.Groups[1].Value)}");

    /// <summary>
    /// Reads the reports in the order of the tour: the mode while walls are being measured, the
    /// finished room at the end, then the walk-in moments with the sofa. Each name must match a
    /// shot marker in the script, since a missing report fails on reading the file.
    /// </summary>
    private void CheckTour()
    {
        var room = SimulatedRoom.Load(Path.Combine(Repository(), "src", "Kelvora.App", "data", "ar", "room.json"));
        using var during = Json("3-walls-height");
        Assert.Equal("RoomDetection", during.RootElement.GetProperty("mode").GetString());

        using var end = Json("end");
        Assert.Equal("ProductPlacement", end.RootElement.GetProperty("mode").GetString());
        Assert.True(end.RootElement.GetProperty("vr").GetBoolean());
        var built = end.RootElement.GetProperty("room");
        var floor = room.Surfaces.Single(s => s.Kind == RoomSurfaceKind.Floor);
        var corners = built.GetProperty("corners").EnumerateArray().Select(c => c.EnumerateArray().Select(v => (float)v.GetDouble()).ToArray()).ToList();
        Assert.Equal(4, corners.Count);
        var expected = FloorCorners(floor);
        foreach (var corner in corners)
        {
            var point = new Vector3(corner[0], corner[1], corner[2]);
            Assert.True(expected.Min(e => Vector3.Distance(e, point)) <= Corner, $"corner {point} is not within 2 cm of one of the room's");
        }
        // Being near some corner is not enough, as all four could sit at the same one. Mapping
        // each to its nearest expected corner and asking for four different indexes makes the
        // match one to one.
        Assert.Equal(4, corners.Select(c => expected.IndexOf(expected.MinBy(e => Vector3.Distance(e, new Vector3(c[0], c[1], c[2]))))).Distinct().Count());
        double wallHeight = room.Surfaces.First(s => s.Kind == RoomSurfaceKind.Wall).Size.Y;
        Assert.InRange(built.GetProperty("height").GetDouble(), wallHeight - Height, wallHeight + Height);
        Assert.Equal(4, built.GetProperty("walls").GetInt32());
        Assert.Equal(1, built.GetProperty("holes").GetInt32());

        // The hole covers the door of the right wall, flat against the wall.
        var rightWall = room.Surfaces.Single(s => s.Name == "right wall");
        var door = rightWall.Openings.Single(o => o.Name == "door");
        var hole = Assert.Single(built.GetProperty("holeBounds").EnumerateArray().ToList());
        var (holeMin, holeMax) = (Vector(hole.GetProperty("min")), Vector(hole.GetProperty("max")));
        // Openings are given in the wall's own plane, so the centre is carried into the room along
        // the wall's axes: a door centre of (0.5, -0.3) lies 0.5 along AxisU and 0.3 against
        // AxisV.
        var doorCentre = rightWall.Center + rightWall.AxisU * door.Center.X + rightWall.AxisV * door.Center.Y;
        // Abs keeps the half extents positive when an axis points in a negative direction;
        // otherwise the lower and upper corners would swap.
        var doorHalf = Vector3.Abs(rightWall.AxisU * door.Size.X + rightWall.AxisV * door.Size.Y) / 2f;
        // X is the depth through the right wall, so it is zeroed on both sides here and only
        // height and run along the wall are compared. The depth is checked afterwards, by the
        // middle of the hole.
        Near((doorCentre - doorHalf) with { X = 0f }, holeMin with { X = 0f }, HoleEdge, "the hole's lower front corner");
        Near((doorCentre + doorHalf) with { X = 0f }, holeMax with { X = 0f }, HoleEdge, "the hole's upper back corner");
        Assert.InRange((holeMin.X + holeMax.X) / 2f, rightWall.Center.X - Corner, rightWall.Center.X + Corner);

        // The walls took the colour of the plain left wall they were captured from.
        var captured = room.Surfaces.Single(s => s.Name == "left wall").Color;
        var colour = built.GetProperty("wallColor").EnumerateArray().Select(c => (float)c.GetDouble()).ToArray();
        Near(new Vector3(captured.R, captured.G, captured.B), new Vector3(colour[0], colour[1], colour[2]), WallColour, "the wall colour");

        // The built room is walked in with a product in it.
        using var walkIn = Json("6-walk-in-product");
        Assert.True(walkIn.RootElement.GetProperty("vr").GetBoolean());
        Assert.False(walkIn.RootElement.GetProperty("indicator").GetBoolean()); // the camera view's, not the room's
        Assert.Equal("ProductPlacement", walkIn.RootElement.GetProperty("mode").GetString());

        // Dragged towards the right wall, the sofa stops flush with it, not through it, and while it is pushed
        // against the wall its box shows the collision colour.
        var right = rightWall.Center.X;
        var pushed = Sofa("7-against-the-wall");
        // The range is lopsided on purpose of the check: the sofa may stop up to 2 cm short of the
        // wall but reach no more than 5 mm past it.
        Assert.InRange(pushed.GetProperty("bounds").GetProperty("max")[0].GetDouble(), right - Corner, right + 0.005);
        Assert.True(pushed.GetProperty("wallCollision").GetBoolean());
        Assert.Equal(CollisionColour, Colour(pushed));
        // Turned against it, a corner goes into the wall: the box shows the collision colour again.
        var turned = Sofa("8-collision");
        Assert.True(turned.GetProperty("wallCollision").GetBoolean());
        Assert.Equal(CollisionColour, Colour(turned));
    }

    private static readonly Vector3 CollisionColour = new(1f, 0f, 0f);

    /// <summary>
    /// The pattern "is var d" matches whatever the value and only names the difference. The largest
    /// of the three axis differences is compared, so the tolerance holds per axis: being off by
    /// 0.02 on all three still passes at 0.02.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Abs(expected - actual) is var d && MathF.Max(d.X, MathF.Max(d.Y, d.Z)) <= tolerance, $"{what}: {actual}, expected {expected} within {tolerance}");

    private static Vector3 Vector(JsonElement e) => new((float)e[0].GetDouble(), (float)e[1].GetDouble(), (float)e[2].GetDouble());

    private static Vector3 Colour(JsonElement sofa)
    {
        // The box must be visible first, as the colour of a hidden box would say nothing about
        // what the user sees.
        var box = sofa.GetProperty("box");
        Assert.True(box.GetProperty("visible").GetBoolean());
        return Vector(box.GetProperty("color"));
    }

    private static List<Vector3> FloorCorners(RoomSurface floor)
    {
        // Steps half the size each way from the centre: for a floor of 5 by 6, signs (-1, -1) give
        // the centre less 2.5 along AxisU and 3 along AxisV.
        var half = floor.Size / 2f;
        return [.. new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) }.Select(s => floor.Center + floor.AxisU * (s.Item1 * half.X) + floor.AxisV * (s.Item2 * half.Y))];
    }

    private JsonElement Sofa(string report)
    {
        using var json = Json(report);
        // Clone detaches the element from its document, which is disposed on return; reading the
        // original after that would throw. Single also fails if the sofa is missing or was opened
        // twice.
        return json.RootElement.GetProperty("scene").GetProperty("opened").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "Canapé Alba").Clone();
    }

    /// <summary>
    /// Multiline makes the anchors work on each line, so "#shot end" alone on a line matches and
    /// captures "end". The trailing whitespace also takes in a carriage return, which $ by itself
    /// would not match before.
    /// </summary>
    [GeneratedRegex(@"^#shot (\S+)\s*$", RegexOptions.Multiline)]
    private static partial Regex Shot();

    /// <summary>The repository the tests were built from: the first folder above them with the shipped scripts.</summary>
    private static string Repository()
    {
        // Climbs from the test binaries towards the drive root, so the build output folder may lie
        // at any depth below the repository.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "scripts", "room-tour.txt"))) return folder.FullName;
        throw new InvalidOperationException("scripts/room-tour.txt was not found above " + AppContext.BaseDirectory);
    }

    private string Report(string name) => Path.Combine(_root, name + ".json");

    private JsonDocument Json(string name) => JsonDocument.Parse(File.ReadAllText(Report(name)));

    /// <summary>
    /// Plays a script in this process and returns the exit status. Script file, data folder and end
    /// report are the same for each call, so a second run keeps the first one's data but overwrites
    /// its script and its report.
    /// </summary>
    private int Run(string script, string server)
    {
        var path = Path.Combine(_root, "script.txt");
        File.WriteAllText(path, script);
        var arguments = AppArguments.Parse(["--headless", "--ar", "--server", server, "--data", Path.Combine(_root, "data"), "--script", path, "--report", Report("end")], out var problem);
        Assert.Null(problem);
        int status = new AppRunner(arguments).Run();
        // The log sits in the temporary root that Dispose deletes, so it is printed while it still
        // exists.
        if (status != 0) Console.WriteLine(File.ReadAllText(Path.Combine(_root, "data", LogManager.DefaultSavePath, "diagnostic.log")));
        return status;
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
