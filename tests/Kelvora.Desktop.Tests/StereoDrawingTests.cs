/*
 * Checks that stereo drawing gives each eye its own half of the window and its own layer. Two
 * cameras and two cubes are set up on the render thread, the stereo device is loaded and enabled,
 * and a frame is captured after two others have run. The asserts then sample one row of the
 * returned image at the centre and near the edges of each half.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Xr;

namespace Kelvora.Desktop.Tests;

/// <summary>The stereo viewer in the window: each eye's camera in its half, seeing its own layer and not the other's.</summary>
[Collection(WindowCollection.Name)]
public sealed class StereoDrawingTests(RenderThread rt)
{
    private static readonly Color Background = new(0.1f, 0.2f, 0.6f, 1f);

    [SkippableFact]
    public void The_left_eye_draws_the_left_half_with_its_layer_and_the_right_eye_the_right_half_with_its_own()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var (image, width, height) = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            // The last argument is the layer this eye must not see, so the left eye is given the
            // right one.
            Eye("CameraLeft", StereoTargetEye.Left, Layers.Right);
            Eye("CameraRight", StereoTargetEye.Right, Layers.Left);
            var light = new SceneObject("Light").AddComponent<Light>();
            light.Type = LightType.Directional;
            // The same place for both: only the layers tell which eye sees which.
            Cube(Layers.Left, Color.Red);
            Cube(Layers.Right, Color.Green);
            world.Xr.LoadDeviceByName("cardboard");
            world.Xr.Enabled = true;

            var capture = new SceneObject("Capture").AddComponent<EndOfFrameCapture>();
            capture.Capture = host.Capture;
            host.RunFrame(1f / 60f);
            host.RunFrame(1f / 60f);
            capture.Request();
            host.RunFrame(1f / 60f);
            Assert.True(world.Xr.IsActive);
            return (capture.Image!, world.Screen.Width, world.Screen.Height);
        });

        var left = image.GetPixel(width / 4, height / 2);
        // Multiplies before dividing: 3 / 4 on its own would be 0 in integer arithmetic.
        var right = image.GetPixel(width * 3 / 4, height / 2);
        Assert.True(left.R > 0.5f && left.G < 0.1f, $"the left half's centre is {left}");
        Assert.True(right.G > 0.2f && right.R < 0.1f, $"the right half's centre is {right}");
        // Each eye's picture is centred in its half: the cube does not reach the seam.
        foreach (var x in new[] { 2, width / 2 - 3, width / 2 + 2, width - 3 })
        {
            // The third column in from each side of each half: for a width of 1280 these are 2,
            // 637, 642 and 1277. Blue rules out a cube, as neither red nor green has any.
            var edge = image.GetPixel(x, height / 2);
            Assert.True(Math.Abs(edge.B - Background.B) < 0.06f && edge.R < 0.16f, $"at x = {x}: {edge}");
        }
    }

    private static void Eye(string name, StereoTargetEye eye, int hiddenLayer)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.StereoTargetEye = eye;
        // Clears one bit and keeps the rest: hiding layer 3 removes 1 << 3 = 8 from the mask.
        camera.CullingMask = Layers.AllMask & ~(1 << hiddenLayer);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
    }

    private static void Cube(int layer, Color color)
    {
        var cube = Primitives.CreateObject(PrimitiveKind.Cube, "Cube " + layer);
        cube.Layer = layer;
        cube.Transform.Position = new Vector3(0f, 0f, 5f);
        cube.GetComponent<MeshRenderer>()!.Material!.Color = color;
    }
}
