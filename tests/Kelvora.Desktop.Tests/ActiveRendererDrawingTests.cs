/*
 * Draws a template, one active copy and two switched-off copies, then checks that the active copy
 * alone reaches the screen. The scene is built and both frames are run inside rt.Invoke, which
 * hands the draw-call count and the captured image back for the assertions. The count would also
 * reveal an object drawn outside the sampled points, while the pixels show which object was drawn.
 */
using System.Collections;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class ActiveRendererDrawingTests(RenderThread rt)
{
    /// <summary>
    /// Strong in blue and weak in red, so a sample of the red cubes cannot be mistaken for it.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.2f, 0.6f, 1f);


    [SkippableFact]
    public void Only_switched_on_renderers_are_drawn_never_a_template_in_view()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var (drawCalls, image) = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -6f);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Background;
            new SceneObject("Light").AddComponent<Light>().Type = LightType.Directional;

            // A template right in front of the camera, its copy to the right, a switched-off pair to the left.
            var template = SceneObject.CreateTemplate("Cube");
            template.Transform.LocalScale = new Vector3(2f);
            template.AddComponent<MeshFilter>().SharedMesh = Primitives.CreateMesh(PrimitiveKind.Cube);
            template.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderRegistry.Find(ShaderRegistry.Standard)!) { Color = Color.Red };
            var copy = Instantiation.Instantiate(template);
            copy.Transform.Position = new Vector3(2.5f, 0f, 0f);
            var hidden = Instantiation.Instantiate(template);
            hidden.Transform.Position = new Vector3(-2.5f, 1.2f, 0f);
            hidden.SetActive(false);
            var disabled = Instantiation.Instantiate(template);
            disabled.Transform.Position = new Vector3(-2.5f, -1.2f, 0f);
            // Here only the renderer is off and its object stays active, whereas the copy above is
            // switched off as a whole. Both must keep the cube from being drawn.
            disabled.GetComponent<MeshRenderer>()!.Enabled = false;

            var capture = new SceneObject("Capture").AddComponent<EndOfFrameCapture>();
            capture.Capture = host.Capture;
            host.RunFrame(1f / 60f);
            // The request only takes effect during the frame that follows, so the image is read
            // after the second RunFrame.
            capture.Request();
            host.RunFrame(1f / 60f);
            return (host.Scene.DrawCalls, capture.Image!);
        });

        Assert.Equal(1, drawCalls);
        int width = image.Width, height = image.Height;
        // Offsets are fractions of the height in both directions, as a world unit covers the same
        // number of pixels across and up. The copy's 2.5 units become 0.36 of the height, or 216
        // pixels in a picture 600 high.
        var right = image.GetPixel(width / 2 + (int)(height * 0.36f), height / 2);
        Assert.True(right.R > 0.5f && right.G < 0.2f, $"the copy is not drawn: {right}");
        // The centre is where the template stands, and the other two points are the switched-off
        // copies, whose 1.2 units up or down become 0.17 of the height. All three must show the
        // background.
        foreach (var (x, y) in new[] { (width / 2, height / 2), (width / 2 - (int)(height * 0.36f), height / 2 + (int)(height * 0.17f)), (width / 2 - (int)(height * 0.36f), height / 2 - (int)(height * 0.17f)) })
        {
            var pixel = image.GetPixel(x, y);
            Assert.True(MathF.Abs(pixel.B - Background.B) < 0.06f && pixel.R < 0.2f, $"something is drawn at ({x}, {y}): {pixel}");
        }
    }
}
