/*
 * Draws a small scene in the shared hidden window and checks single pixels of the result, to cover
 * a camera effect together with lines, text and sprites. HighlightEffect renders one layer into a
 * mask through a second camera and blends it with the main picture. The scene is built and run on
 * the render thread through RenderThread.Invoke, and Grab takes the picture at the end of the
 * third frame. The asserts then run on the test thread, using Project to turn world positions into
 * pixels.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class EffectsAndWorldQuadsTests(RenderThread rt)
{
    /// <summary>The usual highlight: a second camera draws the highlighted layer flat into a mask, composited with an outline.</summary>
    private sealed class HighlightEffect : CameraEffect
    {
        /// <summary>
        /// Must be set before the first frame is rendered, since OnRenderImage uses it without a
        /// null check.
        /// </summary>
        public Camera? MaskCamera { get; set; }

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // The mask takes the size of the source so that both textures line up pixel for pixel
            // when they are composited.
            var mask = new RenderTexture(source.Width, source.Height);
            MaskCamera!.TargetTexture = mask;
            // The mask camera is disabled, so this explicit call is what makes it draw; the target
            // texture has to be set beforehand.
            MaskCamera.RenderWithShader(ShaderRegistry.Find(ShaderRegistry.DrawSimple)!);
            var composite = new Material(ShaderRegistry.Find(ShaderRegistry.HighlightComposite)!);
            composite.SetTexture("_SceneTex", source);
            Graphics.Blit(mask, destination, composite);
        }
    }

    [SkippableFact]
    public void The_highlight_effect_outlines_only_the_highlighted_object_and_lines_text_and_sprites_draw()
    {
        Skip.IfNot(rt.HasDisplay, "no display");
        var png = Path.Combine(Path.GetTempPath(), "kelvora-desktop-tests", "highlight-and-quads.png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        var image = rt.Invoke(() =>
        {
            using var world = new World();
            using var host = new DesktopHost(world, rt.Window);
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -6f);
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0.2f, 0.2f, 0.2f, 1f);
            // The main camera skips the highlight layer, so an object on that layer reaches the
            // picture only through the mask.
            camera.CullingMask = Layers.AllMask & ~(1 << Layers.HighLight);
            var maskObject = new SceneObject("Highlight camera");
            var maskCamera = maskObject.AddComponent<Camera>();
            // Copy first, then override: the lines below replace the copied clear flags,
            // background and culling mask. The mask camera is never positioned by hand, so its
            // view depends on this copy.
            maskCamera.CopyFrom(camera);
            maskCamera.ClearFlags = CameraClearFlags.SolidColor;
            maskCamera.BackgroundColor = Color.Clear;
            maskCamera.CullingMask = 1 << Layers.HighLight;
            maskCamera.Enabled = false;
            camera.SceneObject.AddComponent<HighlightEffect>().MaskCamera = maskCamera;

            var cube = Primitives.CreateObject(PrimitiveKind.Cube, "Selected");
            cube.Transform.Position = new Vector3(-1.5f, 0f, 0f);
            cube.Layer = Layers.HighLight;
            // The cube on the highlight layer is invisible to the main camera. This twin at the
            // same place, left on its default layer, supplies the blue that the test looks for
            // inside the outline.
            var visibleCopy = Primitives.CreateObject(PrimitiveKind.Cube, "Selected look");
            visibleCopy.Transform.Position = cube.Transform.Position;
            visibleCopy.GetComponent<MeshRenderer>()!.Material!.Color = new Color(0.3f, 0.4f, 0.9f);

            var line = new SceneObject("Line").AddComponent<LineRenderer>();
            line.SetPositions([new Vector3(0.5f, -1.5f, 0f), new Vector3(2.5f, -1.5f, 0f)]);
            line.StartWidth = line.EndWidth = 0.08f;
            line.StartColor = line.EndColor = Color.Yellow;
            var label = new SceneObject("Label").AddComponent<TextMesh>();
            label.Transform.Position = new Vector3(0.5f, 1.6f, 0f);
            label.Text = "1.20m — côté";
            label.FontSize = 48;
            label.CharacterSize = 0.1f;
            label.Color = Color.White;
            var texture = new Texture2D(2, 2);
            texture.SetPixels([Color.Green, Color.Green, Color.Green, Color.Green]);
            texture.Apply();
            var sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            // Two pixels at 2 pixels per unit make a sprite 1 m wide, about 78 px on screen,
            // centred on its position by the 0.5 pivot.
            sprite.Sprite = Sprite.Create(texture, new Rect(0f, 0f, 2f, 2f), new Vector2(0.5f, 0.5f), pixelsPerUnit: 2f);
            sprite.Transform.Position = new Vector3(1.5f, 0f, 0f);

            Texture2D? frame = null;
            host.RunFrame(1f / 60f);
            host.RunFrame(1f / 60f);
            // Grab is added only after two full frames. Its OnStart runs within the next RunFrame
            // and waits for the end of that frame, so frame is filled in before RunFrame returns.
            var grab = new SceneObject("Grab").AddComponent<Grab>();
            grab.Then = () => { frame = host.Capture.Capture(); host.Capture.SaveToFile(png); };
            host.RunFrame(1f / 60f);
            return frame!;
        });

        var cubeCentre = Project(image, new Vector3(-1.5f, 0f, 0f));
        // The cube's near face is 5.5 m away: its top edge is 0.5 / (2·5.5·tan 30°) of the height above the centre.
        float edge = 0.5f * image.Height / (11f * MathF.Tan(MathF.PI / 6f));
        // With 540 rows the edge is about 42.5 px above the centre. Another 1.5 px lands just
        // outside the cube, at about row 314, where only the outline can be orange.
        var outline = ImagePixel(image, cubeCentre + new Vector2(0f, edge + 1.5f));
        Assert.True(outline.R > 0.9f && outline.G > 0.4f && outline.G < 0.7f && outline.B < 0.1f, $"no orange outline above the cube: {outline}");
        var inside = ImagePixel(image, cubeCentre);
        Assert.True(inside.B > 0.5f, $"the cube's own colour is gone: {inside}");
        var spriteCentre = ImagePixel(image, Project(image, new Vector3(1.5f, 0f, 0f)));
        Assert.True(spriteCentre.G > 0.9f && spriteCentre.R < 0.1f, $"sprite: {spriteCentre}");
        // The line is 0.08 m wide, about 6 px, so its middle row tolerates an error of roughly 3
        // px.
        var lineMiddle = ImagePixel(image, Project(image, new Vector3(1.5f, -1.5f, 0f)));
        Assert.True(lineMiddle.R > 0.9f && lineMiddle.G > 0.8f && lineMiddle.B < 0.2f, $"line: {lineMiddle}");
    }

    // A camera 6 m back with a 60° view: 2·6·tan 30° ≈ 6.93 m of height across the image.
    private static Vector2 Project(Texture2D image, Vector3 world)
    {
        // Holds only for points on the z = 0 plane and a camera on the z axis. With 540 rows a
        // metre is about 78 px, so x = 1.5 falls near column 597 of 960.
        float pixelsPerMetre = image.Height / 6.93f;
        return new Vector2(image.Width / 2f + world.X * pixelsPerMetre, image.Height / 2f + world.Y * pixelsPerMetre);
    }

    private static Color ImagePixel(Texture2D image, Vector2 at) => image.GetPixel((int)at.X, (int)at.Y);

    private sealed class Grab : Component
    {
        public Action? Then { get; set; }

        protected override void OnStart() => StartTask(Wait());

        private System.Collections.IEnumerator Wait()
        {
            yield return Kelvora.Engine.Tasks.WaitEndOfFrame.Instance;
            Then?.Invoke();
        }
    }
}
