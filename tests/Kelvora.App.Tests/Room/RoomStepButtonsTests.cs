/*
 * Checks where the confirm and back buttons land on screen for two landscape sizes and a portrait
 * one. The constructor prepares a headless world with a camera, AR support and the dotted line;
 * the test then sets the screen before building the room scene. A local helper feeds a step a
 * blank capture, waits for its buttons and returns the centre of one, so the floor step and the
 * wall colour step are measured alike.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Room;

/// <summary>Where the capture steps' buttons stand on screen, held either way.</summary>
public sealed class RoomStepButtonsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-room-buttons").FullName;
    private readonly World _world;

    public RoomStepButtonsTests()
    {
        AppEnvironment.UseHeadless(_folder);
        AppEnvironment.ResetAppState();
        _world = new World();
        new SceneObject("TranslationManager").AddComponent<TranslationManager>();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var checker = new SceneObject("Checker").AddComponent<SupportChecker>();
        checker.gyroCamera = camera;
        checker.CheckAndChooseSupport();
        DottedLine.Create();
    }

    public void Dispose()
    {
        _world.Dispose();
        AppEnvironment.ResetAppState();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(720, 1280)]
    public void The_floor_captures_lone_confirm_stands_in_the_middle_and_the_wall_colours_back_and_confirm_either_side(int width, int height)
    {
        (_world.Screen.Width, _world.Screen.Height) = (width, height);
        // Changing the size does not stand in for a turn here, so the orientation is set to match,
        // before the scene is built.
        _world.Screen.Orientation = ScreenInfo.OrientationOf(width, height);
        var manager = RoomDetectionScene.Build();
        // OfType also returns derived steps, and RD5_WallColor is itself usable as an
        // RD1_ScanGround, so the name singles out the floor scan.
        var floor = manager.mainSteps.OfType<RD1_ScanGround>().Single(s => s.Name == RoomDetectionScene.ScanStepName);
        var colour = manager.GetComponentsInChildren<RD5_WallColor>(includeInactive: true).Single();
        for (int i = 0; i < 600 && !SupportChecker.SupportInitialized; i++) _world.Step(1f / 60f);
        manager.StartProcess();

        // A small texture replaces the camera picture, and ApplyTexture moves the step to its
        // captured state. Five seconds of frames let the buttons finish opening; the range check
        // rejects one still outside the screen vertically.
        Vector2 Captured(RD1_ScanGround step, string button)
        {
            step.tex = new Texture2D(4, 4, TextureFormat.RGB24, name: "capture");
            step.ApplyTexture();
            for (int i = 0; i < 300; i++) _world.Step(1f / 60f);
            var rect = SceneObject.Find(button)!.GetComponent<Graphic>()!.GetScreenRect();
            Assert.InRange(rect.Center.Y, 0f, height); // opened, on the screen
            return rect.Center;
        }

        var confirm = Captured(floor, "ScanNext");
        Assert.Equal(width / 2f, confirm.X, 0.5f);
        floor.SceneObject.SetActive(false);
        colour.SceneObject.SetActive(true); // as the hub opens it
        var next = Captured(colour, "WallColorNext");
        var back = SceneObject.Find("WallColorBack")!.GetComponent<Graphic>()!.GetScreenRect().Center;
        Assert.True(back.X < width / 2f && next.X > width / 2f, $"back at {back.X}, confirm at {next.X}");
        // The pair is centred when the mean of both positions is half the width: at 1280, buttons
        // at 500 and 780 would give 640.
        Assert.Equal(width / 2f, (back.X + next.X) / 2f, 0.5f);
        Assert.Equal(confirm.Y, next.Y, 4f); // the same row
    }
}
