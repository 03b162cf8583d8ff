/*
 * Checks that a UI image is drawn whichever way its scale mirrors it, by rendering four
 * differently scaled images and reading one pixel from each. The scene is built, run for two
 * frames and captured inside one call on the render thread, and the picture is examined after that
 * call returns. Without a display the test is skipped rather than failed.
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

namespace Kelvora.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class UiFacingTests(RenderThread rt)
{

    [SkippableFact]
    public void Mirrored_and_upright_images_are_all_drawn()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var image = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            var canvas = SceneObject.Create<RectTransform>("Canvas", null);
            canvas.AddComponent<Canvas>();
            // Upright, mirrored left-right, upside down, and both: each must face the viewer.
            var scales = new[] { new Vector3(1f, 1f, 1f), new Vector3(-1f, 1f, 1f), new Vector3(1f, -1f, 1f), new Vector3(-1f, -1f, 1f) };
            for (int i = 0; i < scales.Length; i++)
            {
                var element = SceneObject.Create<RectTransform>($"Image {i}", canvas.Transform);
                var rect = (RectTransform)element.Transform;
                rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
                // The centre pivot keeps a mirrored rectangle on the same spot. Centres lie at x =
                // 100, 300, 500 and 700, so images 120 wide leave 80 free between neighbours.
                rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.AnchoredPosition = new Vector2(100f + i * 200f, 100f);
                rect.SizeDelta = new Vector2(120f, 80f);
                rect.LocalScale = scales[i];
                element.AddComponent<UiImage>().Color = Color.Green;
            }
            var capture = new SceneObject("Capture").AddComponent<EndOfFrameCapture>();
            capture.Capture = host.Capture;
            host.RunFrame(1f / 60f);
            // Requested between the two frames, so the picture comes from the end of the second
            // one.
            capture.Request();
            host.RunFrame(1f / 60f);
            return capture.Image!;
        });

        for (int i = 0; i < 4; i++)
        {
            var pixel = image.GetPixel(100 + i * 200, 100);
            Assert.True(pixel.G > 0.9f && pixel.R < 0.1f, $"image {i} is not drawn: {pixel}");
        }
    }
}
