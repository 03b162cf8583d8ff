using Kelvora.Engine.AR;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The desktop's stand-in for the phone's camera: with the simulated room, the room as the phone held by the
/// stand-in sees it, repainted when the phone turns; without it, a still picture of the sample room.
/// </summary>
public static class VirtualCamera
{
    public const string Name = "Virtual Camera";
    public const int Width = 640, Height = 360;
    private const float FieldOfView = 60f;

    public static CameraDevices Devices(CameraChoice choice, SimulatedRoom? room) => choice switch
    {
        CameraChoice.Off => CameraDevices.None,
        _ => new CameraDevices([Create(room)], permissionGranted: choice == CameraChoice.On),
    };

    public static CameraDevice Create(SimulatedRoom? room)
    {
        if (room is not null)
        {
            var painter = new RoomPainter(room);
            System.Numerics.Quaternion? painted = null;
            return new CameraDevice(Name, Width, Height, target =>
            {
                var view = World.Current.Input.GyroStandIn.View;
                if (painted == view) return false;
                painted = view;
                painter.Perspective(target, room.StartPosition, view, FieldOfView);
                return true;
            });
        }
        bool done = false;
        return new CameraDevice(Name, Width, Height, target =>
        {
            if (done) return false;
            done = true;
            var sample = RoomPainter.SampleRoom();
            new RoomPainter(sample).Perspective(target, sample.StartPosition, Kelvora.Engine.Mathematics.Rotations.Euler(8f, 20f, 0f), FieldOfView);
            return true;
        });
    }
}
