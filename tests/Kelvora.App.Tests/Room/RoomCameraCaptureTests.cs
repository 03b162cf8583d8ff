using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.AR;
using Kelvora.Engine.Mathematics;

namespace Kelvora.App.Tests.Room;

/// <summary>Without a window, a screen read in the simulated room sees the surface each view ray meets first.</summary>
public sealed class RoomCameraCaptureTests
{
    private static readonly SimulatedRoom Room = SimulatedRoom.Load(Path.Combine(AppContext.BaseDirectory, "data", "ar", "room.json"));

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, -1f, 0f, "floor")]
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f, "left wall")]
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, "back wall")]
    [InlineData(0.9f, 0f, 2.2f, 0f, -1f, 0f, "table top")]               // the table hides the floor under it
    [InlineData(0f, 0f, 2.6f, 1f, -0.15f, 0f, "")]                        // through the door: nothing
    [InlineData(-3f, 0f, 1f, 1f, 0f, 0f, "right wall")]                   // from outside, the left wall's back is not seen
    public void The_ray_takes_the_colour_of_the_nearest_surface_facing_it(float x, float y, float z, float dx, float dy, float dz, string surface)
    {
        var capture = new RoomCameraCapture(Room);
        var colour = capture.ColourAlong(new Ray(new Vector3(x, y, z), Vector3.Normalize(new Vector3(dx, dy, dz))));
        Assert.Equal(surface == "" ? capture.Outside : Room.Surfaces.Single(s => s.Name == surface).Color, colour);
    }
}
