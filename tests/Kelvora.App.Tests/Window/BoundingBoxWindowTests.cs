/*
 * Places and selects a model of 1.2 by 0.5 by 0.8, runs frames through a DesktopHost and judges
 * the result in two ways: by counting picture samples close to the box's colour, and by reading
 * the label texts in the current culture. The picture is taken by a task inside a frame, so a
 * frame has to run after the request before the file and the image exist.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kelvora.App.Tests.Models;
using Kelvora.Desktop;
using Kelvora.Desktop.Windowing;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.App.Tests.Window;

/// <summary>
/// A selected product with its box and size labels drawn in the window, from the viewer's place and from above;
/// the pictures are kept in the temporary folder ("kelvora-box-front.png", "kelvora-box-above.png") to look at.
/// </summary>
public class BoundingBoxWindowTests
{
    private sealed class EndOfFrameSave : Component
    {
        /// <summary>
        /// Must be set before the task started by Request reaches the end of its frame, because
        /// Take uses it without a null check.
        /// </summary>
        public IScreenCapture? Capture { get; set; }
        public Texture2DHolder Result { get; } = new();

        public void Request(string path) => StartTask(Take(path));

        private IEnumerator Take(string path)
        {
            // Waiting for the end of the frame lets the drawing finish first. Until then
            // Result.Image stays null.
            yield return WaitEndOfFrame.Instance;
            Result.Image = Capture!.Capture();
            Capture.SaveToFile(path);
        }
    }

    private sealed class Texture2DHolder
    {
        public Kelvora.Engine.Rendering.Texture2D? Image { get; set; }
    }

    [SkippableTheory]
    [InlineData("front", 0f, 1.6f, -3.2f, "en-GB")]
    [InlineData("above", 0.4f, 3.6f, -0.9f, "fr-FR")]
    public void A_selected_product_shows_its_box_and_labels_in_the_window(string view, float x, float y, float z, string culture)
    {
        Skip.IfNot(DisplayProbe.HasDisplay(), "no display");
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            using var app = new ModelsSandbox();
            MainScene.BuildViewer();
            // The sandbox's own camera is destroyed at once, so that UtilsCamera.main on the next
            // line is the viewer's camera and not this one.
            EngineObject.DestroyNow(app.Camera.SceneObject);
            var camera = UtilsCamera.main!;
            camera.Transform.Position = new Vector3(x, y, z);
            camera.Transform.LookAt(new Vector3(0f, 0.25f, 0.1f));
            var model = app.Manager.cloneModel(app.Template("Sample", new Vector3(1.2f, 0.5f, 0.8f), yaw: 20f));
            app.Manager.openNewModel(model);
            model.SetPlacementInfo(ModelProperties.PlacementFlag.ConfirmedSurface, Vector3.Zero, Vector3.UnitY, ModelProperties.PlacementSurfaces.Ground);
            app.Step();
            app.Manager.setSelectedModel(model);
            app.Manager.VisibleBoundingBoxAndRotation = true;

            using var host = DesktopHost.Open(app.World);
            var save = new SceneObject("Capture").AddComponent<EndOfFrameSave>();
            save.Capture = host.Capture;
            for (int i = 0; i < 3; i++) host.RunFrame(ModelsSandbox.FrameSeconds);
            var path = Path.Combine(Path.GetTempPath(), "kelvora-box-" + view + ".png");
            // This only starts the task. The next RunFrame carries it to the end of the frame,
            // where the image is kept and the file written.
            save.Request(path);
            host.RunFrame(ModelsSandbox.FrameSeconds);

            Assert.True(File.Exists(path));
            var image = save.Result.Image!;
            var boxColour = app.Manager.Box!.color;
            int near = 0;
            for (int py = 0; py < image.Height; py += 2)
                for (int px = 0; px < image.Width; px += 2)
                {
                    var c = image.GetPixel(px, py);
                    // Every second pixel is sampled in both directions. One counts when its three
                    // channel differences add up to less than 0.15: 0.04, 0.05 and 0.05 make 0.14
                    // and pass.
                    if (MathF.Abs(c.R - boxColour.R) + MathF.Abs(c.G - boxColour.G) + MathF.Abs(c.B - boxColour.B) < 0.15f) near++;
                }
            Assert.True(near > 50, $"the box's wire and handles are drawn ({near} samples)");
            string separator = CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator;
            // The labels give the model's own sizes, "1.20m" in en-GB and "1,20m" in fr-FR. The 20
            // degree yaw must not change them: a box along the world axes would be about 1.40
            // wide.
            Assert.Equal(["1" + separator + "20m", "0" + separator + "50m", "0" + separator + "80m"], app.Manager.Box.VisibleLabels);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
