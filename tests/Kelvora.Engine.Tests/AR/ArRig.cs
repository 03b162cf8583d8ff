/*
 * Builds the scene that the AR tests share: a simulated device and room wired to a session, a
 * camera rig and a plane manager in a world of its own. Tests move the device, advance time
 * through Seconds or single steps, and read the planes or the recorded change events. The session
 * is left for the test to enable, and disposing the rig disposes the world.
 */
using Kelvora.Engine.AR;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.AR;

/// <summary>A session, a camera rig and a plane manager over a room, on a manual clock of 60 frames a second.</summary>
internal sealed class ArRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>A 4 × 4 m floor 1.4 m below the start, a wall 3 m ahead with a window, and a table top.</summary>
    public const string SmallRoom = """
        {
          "start": { "position": [0, 0, 0] },
          "surfaces": [
            { "name": "floor", "kind": "Floor", "center": [0, -1.4, 1], "normal": [0, 1, 0], "size": [4, 4] },
            { "name": "wall", "kind": "Wall", "center": [0, -0.1, 3], "normal": [0, 0, -1], "size": [4, 2.6],
              "openings": [ { "name": "window", "center": [0, 0.2], "size": [1, 1] } ] },
            { "name": "table", "kind": "Table", "center": [1, -0.65, 1.5], "normal": [0, 1, 0], "size": [1, 0.6] }
          ]
        }
        """;

    public ArRig(string roomJson = SmallRoom)
    {
        // Comes first, because the scene objects below are created without being given a world.
        World = new World();
        Room = SimulatedRoom.Parse(roomJson);
        Device = new SimulatedArDevice { Position = Room.StartPosition, Yaw = Room.StartYaw };
        var sessionObject = new SceneObject("AR Session");
        Session = sessionObject.AddComponent<ArSession>();
        var rig = new SceneObject("AR Camera Rig");
        Rig = rig.AddComponent<ArCameraRig>();
        Camera = new SceneObject("AR Camera", rig.Transform).AddComponent<Camera>();
        Rig.Device = Device;
        Rig.Session = Session;
        Planes = sessionObject.AddComponent<ArPlaneManager>();
        Planes.Session = Session;
        Planes.Camera = Camera;
        Planes.Detector = new SimulatedPlaneDetector(Room);
        // Subscribed before any frame runs, so the list holds the events from the very first one
        // on.
        Planes.planesChanged += e => Changes.Add(e);
    }

    public World World { get; }
    public SimulatedRoom Room { get; }
    public SimulatedArDevice Device { get; }
    public ArSession Session { get; }
    public ArCameraRig Rig { get; }
    public Camera Camera { get; }
    public ArPlaneManager Planes { get; }
    public List<ArPlanesChangedEventArgs> Changes { get; } = [];

    /// <summary>
    /// Rounds to whole frames, since the division may land just below a whole number and a plain
    /// cast would lose a frame: 0.8 s gives 48 steps and 1.2 s gives 72.
    /// </summary>
    public void Seconds(float seconds) => World.StepFrames((int)MathF.Round(seconds / Frame), Frame);

    public void Dispose() => World.Dispose();
}
