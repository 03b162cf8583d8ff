/*
 * Draws small scenes through the real window host and checks the colours of pixels read back from
 * the frame. Each test passes a lambda to the render thread, which builds a world and a host, adds
 * a camera and objects, runs a frame, requests a capture, runs another frame and returns the image
 * or values read from it. World and host are disposed as the lambda ends, so the asserts after it
 * work only on what was returned. Pixel rows count from the bottom.
 */
using System.Collections;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class SceneDrawingTests(RenderThread rt)
{
    private static readonly Color Background = new(0.1f, 0.2f, 0.6f, 1f);
    private static readonly Color PanelColor = new(0.95f, 0.8f, 0.1f, 1f);


    /// <summary>
    /// The object is given no world, so the caller must have created one first. The rotation stays
    /// at its default, looking along +z: from z = -6 the camera sees what stands at the origin.
    /// </summary>
    private static Camera AddCamera(Vector3 position)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        return camera;
    }

    private static void AddHeadLight()
    {
        var light = new SceneObject("Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        // Shining along +z, straight onto the faces that look at a camera on the −z side.
        light.Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>
    /// The size scales the cube about its centre: 2 at the origin spans -1 to 1, so the near face
    /// lies at z = -1, 5 units from a camera at z = -6.
    /// </summary>
    private static SceneObject AddCube(Vector3 position, Color color, float size = 2f)
    {
        var cube = Primitives.CreateObject(PrimitiveKind.Cube, "Cube");
        cube.Transform.Position = position;
        cube.Transform.LocalScale = new Vector3(size);
        cube.GetComponent<MeshRenderer>()!.Material!.Color = color;
        return cube;
    }

    /// <summary>
    /// Compares red, green and blue separately and leaves alpha out. The limit is inclusive, and
    /// the default 0.06 is about 15 steps of an 8-bit channel.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, float tolerance = 0.06f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    [SkippableFact]
    public void Lit_cube_and_text_panel_land_where_the_engine_puts_them()
    {
        // Reports the test as skipped rather than passed, and must come before anything uses the
        // window.
        Skip.IfNot(rt.HasDisplay, "no display");
        var folder = Path.Combine(Path.GetTempPath(), "kelvora-desktop-tests");
        Directory.CreateDirectory(folder);
        var png = Path.Combine(folder, "lit-cube-and-panel.png");
        // A picture left by an earlier run would satisfy the File.Exists check below. The folder
        // is created first because File.Delete accepts a missing file but throws on a missing
        // folder.
        File.Delete(png);

        var (image, width, height) = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            AddCamera(new Vector3(0f, 0f, -6f));
            AddHeadLight();
            AddCube(Vector3.Zero, Color.Red);
            // Engine right is +x: this one must show on the right half of the window.
            AddCube(new Vector3(2.6f, 0f, 0f), Color.Green, 0.8f);

            var canvasObject = SceneObject.Create<RectTransform>("Canvas", null);
            canvasObject.AddComponent<Canvas>();
            var panel = SceneObject.Create<RectTransform>("Panel", canvasObject.Transform);
            var panelRect = (RectTransform)panel.Transform;
            // With anchors and pivot at zero, AnchoredPosition places the bottom-left corner: from
            // (20, 20), a size of 420 by 110 covers x 20 to 440 and y 20 to 130.
            panelRect.AnchorMin = Vector2.Zero;
            panelRect.AnchorMax = Vector2.Zero;
            panelRect.Pivot = Vector2.Zero;
            panelRect.AnchoredPosition = new Vector2(20f, 20f);
            panelRect.SizeDelta = new Vector2(420f, 110f);
            panel.AddComponent<UiImage>().Color = PanelColor;
            var label = SceneObject.Create<RectTransform>("Label", panel.Transform);
            var labelRect = (RectTransform)label.Transform;
            labelRect.AnchorMin = Vector2.Zero;
            labelRect.AnchorMax = Vector2.One;
            // The anchors stretch the label over the panel, so SizeDelta is added to the parent's
            // size: 420 - 24 = 396 wide and 110 - 20 = 90 high.
            labelRect.SizeDelta = new Vector2(-24f, -20f);
            var text = label.AddComponent<UiText>();
            text.Content = "Élément à côté : ça, où, œuvre, è";
            text.FontSize = 24;
            text.Color = new Color(0.1f, 0.1f, 0.15f);

            var capture = new SceneObject("Capture").AddComponent<EndOfFrameCapture>();
            capture.Capture = host.Capture;
            capture.SavePath = png;
            host.RunFrame(1f / 60f);
            // The request needs a whole frame after it before Image is read, since the capture
            // happens at the end of a frame.
            capture.Request();
            host.RunFrame(1f / 60f);
            return (capture.Image!, world.Screen.Width, world.Screen.Height);
        });

        Assert.Equal(RenderThread.Width, width);
        Assert.Equal(RenderThread.Height, height);
        Assert.Equal(width, image.Width);

        // The face towards the camera, fully lit (the far face, seen through a culling mistake, would be dim).
        var centre = image.GetPixel(width / 2, height / 2);
        Assert.True(centre.R > 0.9f && centre.G < 0.1f && centre.B < 0.1f, $"cube centre is {centre}");
        var right = image.GetPixel(width / 2 + (int)(height * 0.33f), height / 2);
        // Seen from the side, its lit front or its unlit inner flank: green either way.
        Assert.True(right.G > 0.2f && right.R < 0.1f && right.B < 0.1f, $"the +x cube is not on the right: {right}");
        // Mirror point of the green cube's sample. Nothing stands at x = -2.6, so a picture
        // flipped left to right would show green here.
        AssertNear(Background, image.GetPixel(width / 2 - (int)(height * 0.33f), height / 2));

        // Bottom-left origin: the panel is near the bottom rows, the top-left corner is background.
        AssertNear(PanelColor, image.GetPixel(30, 25));
        AssertNear(PanelColor, image.GetPixel(430, 125));
        AssertNear(Background, image.GetPixel(30, height - 25));
        // The rectangle covers x 32 to 431 and y 30 to 119 and must stay inside the panel: the
        // background's red of 0.1 is also below the dark limit and would count as text.
        Assert.True(CountDarkPixels(image, 32, 30, 400, 90) > 200, "no text was drawn on the panel");

        Assert.True(File.Exists(png));
        Assert.True(new FileInfo(png).Length > 1000);
    }

    /// <summary>
    /// The cases run in order in one world and return to the first sun alone twice: a light that
    /// lingered after being switched off would push the face above 0.375 there.
    /// </summary>
    [SkippableFact]
    public void A_face_takes_the_light_of_every_light_on_as_lights_come_and_go()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        // Grey 0.5 × (ambient 0.25 + 0.5 from the sun at 60°), + 0.5 × 0.8² from the lamp 4 m off the face, + 0.5 from a
        // second sun straight on.
        var cases = new (bool Lamp, bool SecondSun, float Expected)[]
        {
            (false, false, 0.375f),
            (true, false, 0.695f),
            (false, false, 0.375f),
            (false, true, 0.625f),
            (true, true, 0.945f),
            (false, false, 0.375f),
        };
        var centres = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            AddCamera(new Vector3(0f, 0f, -6f));
            var sun = new SceneObject("Sun").AddComponent<Light>();
            sun.Type = LightType.Directional;
            // Turned 60° from the face's normal, so this sun gives cos 60° = 0.5 of its light.
            sun.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3f);
            var secondSun = new SceneObject("Second sun").AddComponent<Light>();
            secondSun.Type = LightType.Directional;
            // Left at the default rotation it shines straight on, adding 0.5 × 0.5 = 0.25 to the
            // grey face: 0.375 + 0.25 = 0.625.
            secondSun.Intensity = 0.5f;
            AddCube(Vector3.Zero, new Color(0.5f, 0.5f, 0.5f));
            var lamp = new SceneObject("Lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Range = 20f;
            // 4 units from the face at z = -1, a fifth of the range: (1 - 4 / 20)² = 0.64, times
            // the grey 0.5 is 0.32, and 0.375 + 0.32 = 0.695.
            lamp.Transform.Position = new Vector3(0f, 0f, -5f);

            var capture = new SceneObject("Capture").AddComponent<EndOfFrameCapture>();
            capture.Capture = host.Capture;
            var seen = new List<float>();
            foreach (var (lampOn, secondOn, _) in cases)
            {
                lamp.SceneObject.SetActive(lampOn);
                secondSun.SceneObject.SetActive(secondOn);
                host.RunFrame(1f / 60f);
                capture.Request();
                host.RunFrame(1f / 60f);
                seen.Add(capture.Image!.GetPixel(world.Screen.Width / 2, world.Screen.Height / 2).R);
            }
            return seen;
        });

        // The closest two different expectations are 0.695 and 0.625. Their gap of 0.07 is more
        // than twice the tolerance, so one reading cannot pass for both.
        for (int i = 0; i < cases.Length; i++)
            Assert.True(MathF.Abs(centres[i] - cases[i].Expected) <= 0.03f, $"case {i} {cases[i]}: {centres[i]}");
    }

    [SkippableFact]
    public void A_gauge_shows_the_lower_part_of_its_picture_up_to_its_level_and_elements_off_screen_are_not_drawn()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var (image, drawn) = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            AddCamera(new Vector3(0f, 0f, -6f));
            var canvas = SceneObject.Create<RectTransform>("Canvas", null);
            canvas.AddComponent<Canvas>();
            var gauge = AddPanel(canvas, new Vector2(40f, 40f));
            gauge.Material = new Material(ShaderRegistry.Find(ShaderRegistry.Gauge)!);
            // A quarter of the panel's 200 rows is 50, so the fill runs from y = 40 to 90. The
            // samples at 85 and 100 stand on either side of that edge.
            gauge.Material.SetFloat("_hauteur", 0.25f);
            AddPanel(canvas, new Vector2(200f, 40f));
            // Wholly left of the screen, as a closed sliding panel is.
            AddPanel(canvas, new Vector2(-500f, 40f));

            var capture = new SceneObject("Capture").AddComponent<EndOfFrameCapture>();
            capture.Capture = host.Capture;
            host.RunFrame(1f / 60f);
            capture.Request();
            host.RunFrame(1f / 60f);
            return (capture.Image!, host.Ui.ElementsDrawn);
        });

        // The gauge and the plain panel. Two frames have run when the figure is read, so a total
        // kept across frames would give 4, and counting the panel off screen would give 3.
        Assert.Equal(2, drawn);
        // Rows from the bottom: the gauge is filled over its lowest quarter (40 to 90) only.
        AssertNear(PanelColor, image.GetPixel(90, 60));
        AssertNear(PanelColor, image.GetPixel(90, 85));
        AssertNear(Background, image.GetPixel(90, 100));
        AssertNear(Background, image.GetPixel(90, 200));
        AssertNear(PanelColor, image.GetPixel(250, 200));
    }

    /// <summary>
    /// The position is the panel's bottom-left corner, as anchors and pivot are zero. Returns the
    /// image component so that the caller can give it a material.
    /// </summary>
    private static UiImage AddPanel(SceneObject canvas, Vector2 position)
    {
        var obj = SceneObject.Create<RectTransform>("Panel", canvas.Transform);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(100f, 200f);
        var image = obj.AddComponent<UiImage>();
        image.Color = PanelColor;
        return image;
    }

    /// <summary>
    /// Shows the same PNG through two textures that differ only in IsReadable, and asks each one
    /// after the frames have been drawn whether it still holds its pixels.
    /// </summary>
    [SkippableFact]
    public void A_texture_from_an_image_file_is_drawn_then_lets_its_decoded_pixels_go_unless_kept()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var (image, dropped, kept) = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            AddCamera(new Vector3(0f, 0f, -6f));
            var file = new Texture2D(4, 4);
            file.SetPixels(Enumerable.Repeat(PanelColor, 16).ToArray());
            var png = file.EncodeToPNG();
            var canvasObject = SceneObject.Create<RectTransform>("Canvas", null);
            canvasObject.AddComponent<Canvas>();
            Texture2D Picture(string name, float x, bool readable)
            {
                var texture = new Texture2D(1, 1) { IsReadable = readable };
                Assert.True(texture.LoadImage(png));
                var picture = SceneObject.Create<RectTransform>(name, canvasObject.Transform);
                var rect = (RectTransform)picture.Transform;
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
                rect.AnchoredPosition = new Vector2(x, 20f);
                rect.SizeDelta = new Vector2(100f, 100f);
                picture.AddComponent<RawImage>().Texture = texture;
                return texture;
            }
            var dropping = Picture("dropping", 20f, readable: false);
            var keeping = Picture("keeping", 200f, readable: true);
            var capture = new SceneObject("Capture").AddComponent<EndOfFrameCapture>();
            capture.Capture = host.Capture;
            host.RunFrame(1f / 60f);
            capture.Request();
            host.RunFrame(1f / 60f);
            return (capture.Image!, !dropping.HoldsDecodedPixels, keeping.HoldsDecodedPixels);
        });
        // Centres of the two pictures, each 100 by 100 from y = 20, starting at x = 20 and x =
        // 200.
        AssertNear(PanelColor, image.GetPixel(70, 70));
        AssertNear(PanelColor, image.GetPixel(250, 70));
        Assert.True(dropped, "the uploaded pixels were kept");
        Assert.True(kept, "the pixels asked for were dropped");
    }

    /// <summary>
    /// Judges by red alone: the text's 0.1 is under the limit of 0.4, the panel's 0.95 far above
    /// it. The far edges are excluded, so a width or height of zero gives 0.
    /// </summary>
    private static int CountDarkPixels(Texture2D image, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
            for (int x = x0; x < x0 + width; x++)
                if (image.GetPixel(x, y).R < 0.4f) count++;
        return count;
    }
}
