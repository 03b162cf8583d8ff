/*
 * Covers two readers of room state: RoomView, which swaps the camera picture for the built room,
 * and AppReport, which describes the room as JSON. Both tests put together by hand just the
 * objects those readers look up, by name or by component, and skip the detection steps. State is
 * then changed one piece at a time and read again, after a frame for the view and directly for the
 * report. The constructor resets the app state before making the world, and Dispose resets it
 * again after the world is gone.
 */
using System.Numerics;
using System.Text.Json;
using Kelvora.App;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Room;

/// <summary>The walk-in view and what the report says of the room.</summary>
public sealed class RoomViewTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-room-view").FullName;
    private readonly World _world;

    public RoomViewTests()
    {
        AppEnvironment.UseHeadless(_folder);
        AppEnvironment.ResetAppState();
        _world = new World();
    }

    public void Dispose()
    {
        _world.Dispose();
        AppEnvironment.ResetAppState();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_walk_in_view_replaces_the_camera_image_by_the_room_under_a_sky_and_hides_the_indicator_only_while_a_room_exists()
    {
        var feed = new SceneObject(ArScene.FeedCameraName).AddComponent<Camera>();
        feed.CullingMask = 1 << Layers.CameraFeed;
        // The starting background is kept, as leaving the walk-in view has to bring back exactly
        // this colour.
        var image = feed.BackgroundColor;
        var indicator = new SceneObject(ArScene.IndicatorName);
        new SceneObject(ArScene.GroundDetectionName).AddComponent<GroundDetection>().targetHelper = indicator;
        var panels = new SceneObject("Panels").AddComponent<PanelManager>();
        new SceneObject(RoomView.ObjectName).AddComponent<RoomView>();
        // The report is built anew on each call, so it reflects the state at that moment.
        JsonElement Report() => JsonDocument.Parse(AppReport.Build()).RootElement;
        (int, Color, bool, bool) Feed()
        {
            // The view reacts during a frame, so one is run before the four values are read
            // together.
            _world.Step(1f / 60f);
            return (feed.CullingMask, feed.BackgroundColor, indicator.ActiveSelf, Report().GetProperty("indicator").GetBoolean());
        }
        var camera = (1 << Layers.CameraFeed, image, true, true);

        // The walk-in flag alone changes nothing; the view switches only once a room parent exists
        // as well.
        panels.isVr = true;
        Assert.Equal(camera, Feed()); // no room yet
        panels.VR_roomParent = new SceneObject("roomParent").Transform;
        Assert.Equal((0, RoomView.Sky, false, false), Feed());
        panels.isVr = false;
        Assert.Equal(camera, Feed());
        panels.isVr = true;
        Feed();
        // The flag stays on and the field is not cleared here, so the view has to notice by itself
        // that the room object is gone.
        EngineObject.DestroyNow(panels.VR_roomParent.SceneObject);
        Assert.Equal(camera, Feed()); // the room was reset
    }

    [Fact]
    public void The_report_gives_the_mode_and_once_walls_stand_the_rooms_corners_height_walls_and_holes()
    {
        var manager = new SceneObject("RoomDetection").AddComponent<RoomDetectionManager>();
        JsonElement Report() => JsonDocument.Parse(AppReport.Build()).RootElement;
        Assert.Equal("ProductPlacement", Report().GetProperty("mode").GetString());
        Assert.False(Report().GetProperty("vr").GetBoolean());
        Assert.False(Report().TryGetProperty("room", out _));

        // One material serves all five slots, as no colour is checked in this test.
        var white = new Material(ShaderRegistry.Find(ShaderRegistry.Standard)!);
        manager.currentRoom = new RoomDetectionManager.RoomObjectStorage(white, white, white, white, white)
        {
            verticles = [new Vector3(-2.5f, -1.4f, -2f), new Vector3(2.5f, -1.4f, -2f), new Vector3(2.5f, -1.4f, 4f)],
        };
        Assert.False(Report().TryGetProperty("room", out _)); // corners, but no walls yet
        var root = new SceneObject("roomParent");
        var walls = new SceneObject("walls", root.Transform);
        // The walls' parent carries the height as its vertical scale, so 2.6 here must come out as
        // a height of 2.6 m.
        walls.Transform.LocalScale = new Vector3(1f, 2.6f, 1f);
        for (int i = 0; i < 3; i++) new SceneObject("wall", walls.Transform);
        var masks = new SceneObject(RoomReport.MasksName, root.Transform);
        new SceneObject("masking_Surface", masks.Transform);
        // Only active masks count as holes: two exist, one is switched off, and the report must
        // say 1.
        new SceneObject("masking_Surface", masks.Transform).SetActive(false); // erased, kept for a cancel
        manager.currentRoom.roomParent = root.Transform;
        manager.currentRoom.wallParent = walls.Transform;

        var room = Report().GetProperty("room");
        // A corner is written as an array of x, y and z, so the floor level of -1.4 is kept too.
        Assert.Equal([-2.5, -1.4, -2.0], room.GetProperty("corners")[0].EnumerateArray().Select(v => v.GetDouble()));
        Assert.Equal(3, room.GetProperty("corners").GetArrayLength());
        Assert.Equal(2.6, room.GetProperty("height").GetDouble(), 4);
        Assert.Equal(3, room.GetProperty("walls").GetInt32());
        Assert.Equal(1, room.GetProperty("holes").GetInt32());
    }
}
