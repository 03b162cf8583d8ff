using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvora.App;
using Kelvora.Engine.AR;

namespace Kelvora.App.Tests.Room;

/// <summary>
/// The shipped tour, played headless with the default room: the room it builds matches the room file, and in the
/// walk-in view the sofa dragged into a wall stops there and, turned against it, shows the collision colour.
/// </summary>
public sealed partial class RoomTourRunTests : IDisposable
{
    private const double Corner = 0.02;
    private const double Height = 0.05;
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-room-tour").FullName;

    [Fact]
    public void The_tour_builds_the_default_room_cuts_its_door_and_walks_in_it_with_a_sofa_that_stops_at_a_wall()
    {
        var repository = Repository();
        var room = SimulatedRoom.Load(Path.Combine(repository, "src", "Kelvora.App", "data", "ar", "room.json"));
        // Each "#shot NAME" moment of the tour gives a report instead of a picture.
        var tour = Shot().Replace(File.ReadAllText(Path.Combine(repository, "scripts", "room-tour.txt")), m => $"report {Report(m.Groups[1].Value)}");
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        Assert.Equal(0, Run("until-idle\nquit\n", server.BaseUrl));
        Assert.Equal(0, Run(tour, server.BaseUrl));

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
        Assert.Equal(4, corners.Select(c => expected.IndexOf(expected.MinBy(e => Vector3.Distance(e, new Vector3(c[0], c[1], c[2]))))).Distinct().Count());
        double wallHeight = room.Surfaces.First(s => s.Kind == RoomSurfaceKind.Wall).Size.Y;
        Assert.InRange(built.GetProperty("height").GetDouble(), wallHeight - Height, wallHeight + Height);
        Assert.Equal(4, built.GetProperty("walls").GetInt32());
        Assert.Equal(1, built.GetProperty("holes").GetInt32());

        // The sofa was dragged towards the right wall: it stops flush with it, not through it.
        var right = room.Surfaces.Single(s => s.Name == "right wall").Center.X;
        var dragged = Sofa("7-against-the-wall");
        Assert.InRange(dragged.GetProperty("bounds").GetProperty("max")[0].GetDouble(), right - Corner, right + 0.005);
        Assert.False(dragged.GetProperty("wallCollision").GetBoolean());
        // Turned against it, a corner goes into the wall: the box shows the collision colour.
        var turned = Sofa("8-collision");
        Assert.True(turned.GetProperty("wallCollision").GetBoolean());
        Assert.True(turned.GetProperty("box").GetProperty("visible").GetBoolean());
    }

    private static List<Vector3> FloorCorners(RoomSurface floor)
    {
        var half = floor.Size / 2f;
        return [.. new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) }.Select(s => floor.Center + floor.AxisU * (s.Item1 * half.X) + floor.AxisV * (s.Item2 * half.Y))];
    }

    private JsonElement Sofa(string report)
    {
        using var json = Json(report);
        return json.RootElement.GetProperty("scene").GetProperty("opened").EnumerateArray().Single(p => p.GetProperty("name").GetString() == "Canapé Alba").Clone();
    }

    [GeneratedRegex(@"^#shot (\S+)\s*$", RegexOptions.Multiline)]
    private static partial Regex Shot();

    /// <summary>The repository the tests were built from: the first folder above them with the shipped scripts.</summary>
    private static string Repository()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "scripts", "room-tour.txt"))) return folder.FullName;
        throw new InvalidOperationException("scripts/room-tour.txt was not found above " + AppContext.BaseDirectory);
    }

    private string Report(string name) => Path.Combine(_root, name + ".json");

    private JsonDocument Json(string name) => JsonDocument.Parse(File.ReadAllText(Report(name)));

    private int Run(string script, string server)
    {
        var path = Path.Combine(_root, "script.txt");
        File.WriteAllText(path, script);
        var arguments = AppArguments.Parse(["--headless", "--ar", "--server", server, "--data", Path.Combine(_root, "data"), "--script", path, "--report", Report("end")], out var problem);
        Assert.Null(problem);
        int status = new AppRunner(arguments).Run();
        if (status != 0) Console.WriteLine(File.ReadAllText(Path.Combine(_root, "data", LogManager.DefaultSavePath, "diagnostic.log")));
        return status;
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
