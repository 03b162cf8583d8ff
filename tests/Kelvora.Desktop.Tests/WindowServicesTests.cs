/*
 * Exercises what the desktop host offers around a running world: render targets, UI clipping and
 * fading, screen reads, dialogs, toasts and text measuring. Each test does its work inside a call
 * on the shared render thread, hands back plain results and asserts on them afterwards. Those that
 * draw create their own world and host, which are disposed before the assertions run, so pixels
 * must be copied or captured inside the call. Screen reads go through a small component that waits
 * for the end of a frame, which means a frame has to be run after the read is scheduled.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowServicesTests(RenderThread rt)
{
    private static Camera AddCamera(Color background)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        // Six units back along z, so that cubes placed at z = 0 lie in front of the camera.
        camera.Transform.Position = new Vector3(0f, 0f, -6f);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>
    /// Uses the unlit shader so that a covered pixel has exactly the material's colour and can be
    /// compared for equality, with no shading to allow for.
    /// </summary>
    private static void AddUnlitCube(Vector3 position, Color color, int layer = 0)
    {
        var cube = Primitives.CreateObject(PrimitiveKind.Cube, "Cube");
        cube.Layer = layer;
        cube.Transform.Position = position;
        cube.Transform.LocalScale = new Vector3(2f);
        var material = cube.GetComponent<MeshRenderer>()!.Material!;
        material.Shader = ShaderRegistry.Find(ShaderRegistry.UnlitColor)!;
        material.Color = color;
    }

    [SkippableFact]
    public void A_camera_with_a_target_texture_fills_it_bottom_row_first_and_only_with_its_layers()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var (top, bottom) = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            var camera = AddCamera(Color.Black);
            // Only the default layer is drawn, so the green cube, put on another layer below, must
            // leave its place in the background colour.
            camera.CullingMask = 1 << Layers.Default;
            var target = new RenderTexture(64, 64);
            target.Create();
            camera.TargetTexture = target;
            AddUnlitCube(new Vector3(0f, 2.5f, 0f), Color.Red);
            AddUnlitCube(new Vector3(0f, -2.5f, 0f), Color.Green, layer: Layers.HighLight);
            host.RunFrame(1f / 60f);
            var pixels = target.Pixels.ToArray();
            // Four bytes per pixel in rows of 64, with the lowest row first. At(32, 52) starts at
            // byte (52 * 64 + 32) * 4 = 13440 and shows the upper cube; At(32, 12) starts at 3200
            // and shows the lower half.
            Color At(int x, int y) => Color.FromBytes(pixels[(y * 64 + x) * 4], pixels[(y * 64 + x) * 4 + 1], pixels[(y * 64 + x) * 4 + 2]);
            return (At(32, 52), At(32, 12));
        });

        Assert.Equal(Color.Red, top);
        // The green cube below is on a layer the camera does not draw.
        Assert.Equal(Color.Black, bottom);
    }

    [SkippableFact]
    public void Masks_clip_their_children_and_canvas_groups_fade_them()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var image = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            AddCamera(Color.Black);
            var canvas = SceneObject.Create<RectTransform>("Canvas", null);
            canvas.AddComponent<Canvas>();
            // The clip area covers 100 to 300 on both axes. Its child starts 50 below and left of
            // that corner and is 300 wide, so it would cover 50 to 350 if nothing clipped it.
            var clip = Child(canvas, "Clip", new Vector2(100, 100), new Vector2(200, 200));
            clip.AddComponent<RectMask2D>();
            // Sticks out of the clip area on every side: only the inside may show.
            Child(clip, "Content", new Vector2(-50, -50), new Vector2(300, 300)).AddComponent<UiImage>().Color = Color.White;
            var faded = Child(canvas, "Faded", new Vector2(500, 100), new Vector2(100, 100));
            // The group's alpha is set on the same object as the white image, so over the black
            // background the result should be about 0.5 in each colour channel.
            faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
            faded.AddComponent<UiImage>().Color = Color.White;

            Texture2D? captured = null;
            host.RunFrame(1f / 60f);
            var grabber = new SceneObject("Grab").AddComponent<Grabber>();
            // Only schedules the capture; the variable stays null until the next frame reaches its
            // end.
            grabber.Run(() => captured = host.Capture.Capture());
            host.RunFrame(1f / 60f);
            return captured!;
        });

        Assert.Equal(Color.White, image.GetPixel(150, 150));
        // Both this point and (150, 320) lie within the child's own rectangle but outside the clip
        // area, one to the left and one above. Black there proves clipping and not merely a
        // missing image.
        Assert.Equal(Color.Black, image.GetPixel(80, 150));
        Assert.Equal(Color.Black, image.GetPixel(150, 320));
        // Compared to one decimal place, which leaves room for the rounding of 0.5 to a byte.
        Assert.Equal(0.5f, image.GetPixel(550, 150).R, 1);
    }

    [SkippableFact]
    public void Reading_a_screen_rectangle_lands_at_the_given_place_of_the_texture()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var texture = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            AddCamera(Color.Blue);
            var canvas = SceneObject.Create<RectTransform>("Canvas", null);
            canvas.AddComponent<Canvas>();
            Child(canvas, "Spot", new Vector2(10, 10), new Vector2(20, 20)).AddComponent<UiImage>().Color = Color.Red;
            var destination = new Texture2D(40, 40, TextureFormat.RGB24);
            var grabber = new SceneObject("Grab").AddComponent<Grabber>();
            host.RunFrame(1f / 60f);
            // Copies the 30 × 30 corner of the screen to offset (10, 5) in the texture, so screen
            // pixel (x, y) lands at (10 + x, 5 + y).
            grabber.Run(() => host.Capture.ReadPixels(new Rect(0f, 0f, 30f, 30f), destination, 10, 5));
            host.RunFrame(1f / 60f);
            return destination;
        });

        // Screen pixel (15, 15) is inside the red spot, which covers 10 to 30, while (2, 2) shows
        // only the camera's background. Texture pixel (5, 2) lies outside the copied area and must
        // still be black.
        Assert.Equal(Color.Red, texture.GetPixel(10 + 15, 5 + 15));
        Assert.Equal(Color.Blue, texture.GetPixel(10 + 2, 5 + 2));
        Assert.Equal(Color.Black, texture.GetPixel(5, 2));
    }

    [SkippableFact]
    public void A_dialog_answer_arrives_in_the_next_frame_on_the_main_thread_and_blocks_touches_until_then()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var (beforeFrame, answers, thread, renderThread, blocked) = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            var answers = new List<(string, DialogAnswer)>();
            // Starts at a value no managed thread has, so a callback that never ran cannot pass
            // the thread comparison.
            int thread = -1;
            host.Dialogs.AskYesNo("Supprimer ?", "Le modèle sera effacé.", "Oui", "Non", a => { answers.Add(("first", a)); thread = Environment.CurrentManagedThreadId; });
            // Opened while the first dialog is still unanswered, so it has to wait its turn. Each
            // Answer call below settles one dialog, and the order of the answers shows which came
            // first.
            host.Dialogs.ShowMessage("Info", "Terminé", a => answers.Add(("second", a)));
            host.RunFrame(1f / 60f);
            bool blocked = host.Dialogs.IsOpen && world.Input.TouchCount == 0;
            host.Dialogs.Answer(DialogAnswer.No);
            // Taken straight after answering and before another frame, to show that Answer does
            // not call back by itself.
            int beforeFrame = answers.Count;
            host.RunFrame(1f / 60f);
            host.Dialogs.Answer(DialogAnswer.Ok);
            host.RunFrame(1f / 60f);
            // The thread id is read inside the call, so it is that of the thread running the
            // frames. The last value also demands that no dialog is left open once both are
            // answered.
            return (beforeFrame, answers, thread, Environment.CurrentManagedThreadId, blocked && !host.Dialogs.IsOpen);
        });

        Assert.Equal(0, beforeFrame);
        Assert.Equal([("first", DialogAnswer.No), ("second", DialogAnswer.Ok)], answers);
        Assert.Equal(renderThread, thread);
        Assert.True(blocked);
    }

    [SkippableFact]
    public void Toasts_show_for_their_duration()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        // The clock counts seconds while the durations are in milliseconds. At 100.5 the 200 ms
        // toast has ended and the 1500 ms one remains; at 101.6 that one is over as well, giving
        // counts of 1 and 0.
        double now = 100.0;
        var counts = rt.Invoke(() =>
        {
            var toasts = new Services.WindowToasts(rt.Window.Fonts, () => now);
            toasts.Show("Modèle enregistré", 1500);
            toasts.Show("Court", 200);
            now += 0.5;
            toasts.Draw();
            int afterHalfSecond = toasts.Count;
            now += 1.1;
            toasts.Draw();
            return (afterHalfSecond, toasts.Count);
        });
        Assert.Equal((1, 0), counts);
    }

    [SkippableFact]
    public void Text_is_measured_with_the_real_font_while_the_window_is_open()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var (wide, narrow, accented, plain, fallback) = rt.Invoke(() =>
        {
            var m = TextMeasuring.Current;
            return (m.MeasureWidth("WWWW", "", 20, FontStyle.Normal), m.MeasureWidth("iiii", "", 20, FontStyle.Normal),
                m.MeasureWidth("é", "", 20, FontStyle.Normal), m.MeasureWidth("e", "", 20, FontStyle.Normal), rt.Window.Fonts.UsesFallback);
        });
        Assert.False(fallback);
        // A fixed-width font would measure both strings the same, so a factor of two shows that
        // real glyph widths are used.
        Assert.True(wide > narrow * 2f, $"W×4 {wide} vs i×4 {narrow}: not proportional metrics");
        Assert.Equal(plain, accented, 1);
    }

    /// <summary>
    /// With anchors and pivot at zero, the position is the offset of the child's lower-left corner
    /// from its parent's, and the size is taken as given. Expected pixels can therefore be worked
    /// out by adding up offsets.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.Transform);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj;
    }

    /// <summary>Runs an action from an end-of-frame wait, where captures belong.</summary>
    private sealed class Grabber : Component
    {
        /// <summary>
        /// Returns at once; the action runs at the end of the next frame, so callers must run a
        /// frame before they use its result.
        /// </summary>
        public void Run(Action action) => StartTask(Wait(action));

        private static System.Collections.IEnumerator Wait(Action action)
        {
            yield return Kelvora.Engine.Tasks.WaitEndOfFrame.Instance;
            action();
        }
    }
}
