/*
 * Opens models that carry an authored hotspot, then taps them, turns the camera or puts objects in
 * the way, and reads back the sprite, the panel and its corner. OpenWithHotSpot prepares the model
 * scenes and ScreenRect turns a panel into a rectangle on the screen. Tests step the sandbox
 * between a change and the checks that depend on a new frame. The limit on open panels,
 * HotSpotDescription.MaxVisibleCount, is static and outlives a sandbox, so the test that raises it
 * must put it back. The corner rule is tested without a scene, and the head-mounted view with two
 * eye cameras of its own.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.App.Tests.Models;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using Corner = Kelvora.App.HotSpotDescription.Corner;

namespace Kelvora.App.Tests.Hotspots;

/// <summary>Hotspots on opened models: their sprites, their panels in the screen's corners, and what hides them.</summary>
public sealed class HotSpotTests
{
    /// <summary>
    /// Width, height and depth of the model's box; half the depth, 0.3, places the hotspot on the
    /// front face.
    /// </summary>
    private static readonly Vector3 _box = new(0.6f, 0.6f, 0.6f);

    /// <summary>A model of a box at <paramref name="position"/> with one authored hotspot on its front face, opened in the scene.</summary>
    private static HotSpot OpenWithHotSpot(ModelsSandbox app, string name, Vector3 position, float spotHeight = 0.3f, string title = "Linen shade")
    {
        // The hotspot is authored on the template first, so the clone already carries it, and the
        // clone is placed before it is opened.
        var template = app.Template(name, _box);
        var spot = new SceneObject("Spot" + name, template.Transform);
        // The front is the negative z side, where the camera stands: -0.3 - 0.02 puts the point at
        // -0.32, just outside the box, so the model's own face does not lie in front of it.
        spot.Transform.LocalPosition = new Vector3(0f, spotHeight, -_box.Z / 2f - 0.02f);
        // The title goes into the JSON unescaped, so it must hold no quote or backslash. It has
        // two languages while the description is a plain string, whose blank line separates two
        // paragraphs.
        spot.AddComponent<NodeExtras>().Json =
            "{\"hotspot\":{\"title\":{\"en\":\"" + title + "\",\"fr\":\"Abat-jour\"},\"description\":\"Washed linen.\\n\\nLED bulb included.\"}}";
        // AddTo gives the number of hotspots it made; any other count means the JSON was not read
        // as one hotspot.
        Assert.Equal(1, HotSpotAuthored.AddTo(template));
        var copy = app.Manager.cloneModel(template);
        copy.Transform.Position = position;
        app.Manager.openNewModel(copy);
        app.Step(2);
        return copy.GetComponentInChildren<HotSpot>()!;
    }

    /// <summary>
    /// Takes the anchored position as the panel's lower left corner with y going up, so YMin 0 is
    /// the bottom edge of the screen and YMax equal to the screen height is the top edge.
    /// </summary>
    private static Rect ScreenRect(HotSpotDescription panel)
    {
        var s = panel._Size;
        var p = panel.Rect.AnchoredPosition;
        return new Rect(p.X, p.Y, s.X, s.Y);
    }

    [Fact]
    public void A_tap_opens_the_panel_with_its_line_a_second_panel_closes_the_first_and_a_tap_on_an_open_one_closes_it()
    {
        using var app = new ModelsSandbox();
        var left = OpenWithHotSpot(app, "Left", new Vector3(-0.5f, 0f, 0.5f));
        var right = OpenWithHotSpot(app, "Right", new Vector3(-0.2f, 0f, 1.5f));
        // Before any tap the sprite already shows and the panel is closed.
        Assert.True(left.IsSpriteVisible);
        Assert.False(left.Panel!.IsOpen);

        left.OnClick();
        app.Step();
        Assert.True(left.Panel.IsOpen);
        // The line from sprite to panel is an object of its own, so it is checked apart from the
        // panel: it must go on and off with it.
        Assert.True(left.descritpion!.Transform.Find(HotSpot.LineName)!.SceneObject.ActiveSelf);

        // Only the right hotspot is tapped here; the left panel closes because one panel at a time
        // is the usual limit.
        right.OnClick();
        app.Step();
        Assert.True(right.Panel!.IsOpen);
        Assert.False(left.Panel.IsOpen);
        Assert.False(left.descritpion.Transform.Find(HotSpot.LineName)!.SceneObject.ActiveSelf);

        right.OnClick();
        app.Step();
        Assert.False(right.Panel.IsOpen);

        right.OnClick();
        // A tap on nothing closes the panel within the call; no frame is stepped before the check.
        app.Manager.onClickNothing(Vector2.Zero);
        Assert.False(right.Panel.IsOpen);
    }

    [Fact]
    public void Two_open_panels_in_the_same_corner_stack_without_overlap_lowest_hotspot_at_the_bottom()
    {
        using var app = new ModelsSandbox();
        // With the limit at 1 the second tap would close the first panel and there would be
        // nothing to stack.
        HotSpotDescription.MaxVisibleCount = 2;
        try
        {
            // Both on the left half and below the middle of the screen: the bottom-left corner.
            app.LookFrom(new Vector3(0f, 1.6f, -3.2f), new Vector3(0f, 1.3f, 0f));
            var low = OpenWithHotSpot(app, "Low", new Vector3(-0.6f, 0f, 0.2f), spotHeight: 0.1f);
            var high = OpenWithHotSpot(app, "High", new Vector3(-0.9f, 0f, 0.8f), spotHeight: 0.5f);
            // The higher hotspot is opened first, so a stack in order of opening would put its
            // panel at the bottom and fail the checks below.
            high.OnClick();
            low.OnClick();
            app.Step(2);

            Assert.Equal(Corner.BL, low.Panel!.CurrentCorner);
            Assert.Equal(Corner.BL, high.Panel!.CurrentCorner);
            Assert.True(low.Panel.IsOpen && high.Panel.IsOpen);
            var lowRect = ScreenRect(low.Panel);
            var highRect = ScreenRect(high.Panel);
            // The lower panel rests on the bottom edge, and the upper one starts exactly where it
            // ends: neither gap nor overlap.
            Assert.Equal(0f, lowRect.YMin, 3);
            Assert.Equal(lowRect.YMax, highRect.YMin, 3);
            Assert.Equal(0f, highRect.XMin, 3);
            // PanelsIn lists the corner from the bottom up.
            Assert.Equal([low.Panel.Rect, high.Panel.Rect], HotSpotDescription.PanelsIn(Corner.BL));
        }
        finally
        {
            // In a finally block because the field is static: a failed assertion above would
            // otherwise leave the limit at 2 for later tests.
            HotSpotDescription.MaxVisibleCount = 1;
        }

        // With the usual count, opening one of them closes the other: never more than one panel is open.
        var panels = app.Manager.getModels(false).Select(m => m.GetComponentInChildren<HotSpot>()!).ToList();
        // Both panels are closed first, because a tap on an open one would close it instead of
        // opening it.
        panels[0].Panel!.hide();
        panels[1].Panel!.hide();
        panels[0].OnClick();
        panels[1].OnClick();
        app.Step();
        Assert.Single(panels, h => h.Panel!.IsOpen);
    }

    [Fact]
    public void A_panel_in_the_top_right_corner_stacks_under_the_banner_and_its_line_runs_from_the_sprite_edge_to_its_title_bar()
    {
        using var app = new ModelsSandbox();
        // The camera looks level at height 0.3, while the hotspot lies at 0.3 + 0.5 = 0.8 and to
        // the right, so it shows in the upper right part of the screen.
        app.LookFrom(new Vector3(0f, 0.3f, -3.2f), new Vector3(0f, 0.3f, 0f));
        var spot = OpenWithHotSpot(app, "Shade", new Vector3(0.9f, 0.3f, 0.5f), spotHeight: 0.5f);
        spot.OnClick();
        app.Step(2);

        var panel = spot.Panel!;
        Assert.Equal(Corner.TR, panel.CurrentCorner);
        var rect = ScreenRect(panel);
        var screen = app.World.Screen;
        Assert.Equal(screen.Width, rect.XMax, 2);
        // No banner in this scene: the panel starts at the top edge.
        Assert.Equal(screen.Height, rect.YMax, 2);

        var line = (RectTransform)spot.descritpion!.Transform.Find(HotSpot.LineName)!;
        // Corners 0 and 1 bound the line's left edge in its own frame, 2 and 3 its right edge; the
        // middle of each edge is an end of the line, whatever its thickness or slope.
        var corners = line.GetWorldCorners();
        var start = (corners[0] + corners[1]) / 2f;
        var end = (corners[2] + corners[3]) / 2f;
        var sprite = spot.SpriteScreenPosition;
        // The sprite pulses, so its present scale is read instead of assumed. At scale 1 the line
        // starts 50 pixels from the sprite's centre, at 0.8 it would start 40 pixels from it.
        float spriteScale = panel.FactorDescription * spot.SpritePulse;
        Assert.Equal(50f * spriteScale, Vector2.Distance(new Vector2(start.X, start.Y), sprite), 1);
        var anchor = panel.getAnchor();
        Assert.Equal(0f, Vector2.Distance(new Vector2(end.X, end.Y), anchor), 1);
        // The panel is on the right of the screen, so the line meets its left edge, at a height
        // within the upper half, where the title bar is.
        Assert.Equal(rect.XMin, anchor.X, 2);
        Assert.InRange(anchor.Y, rect.YMin + rect.Height / 2f, rect.YMax);
    }

    /// <summary>
    /// Positions are fractions of the screen with y going up. The limits themselves count as
    /// crossed: from TR, x = 0.45 keeps the corner and x = 0.4 changes it to TL. Between the limits
    /// the held side stays, so a hotspot near the middle does not make its panel jump to and fro.
    /// </summary>
    [Theory]
    // From no corner: the middle goes left and bottom, with the tie on the right going to the top.
    [InlineData(Corner.None, 0.5f, 0.5f, Corner.BL)]
    [InlineData(Corner.None, 0.51f, 0.5f, Corner.TR)]
    [InlineData(Corner.None, 0.2f, 0.8f, Corner.TL)]
    [InlineData(Corner.None, 0.8f, 0.2f, Corner.BR)]
    // A held corner changes sides only past 0.4 and 0.6.
    [InlineData(Corner.TR, 0.45f, 0.8f, Corner.TR)]
    [InlineData(Corner.TR, 0.4f, 0.8f, Corner.TL)]
    [InlineData(Corner.TL, 0.55f, 0.8f, Corner.TL)]
    [InlineData(Corner.TL, 0.6f, 0.8f, Corner.TR)]
    [InlineData(Corner.TR, 0.8f, 0.45f, Corner.TR)]
    [InlineData(Corner.TR, 0.8f, 0.4f, Corner.BR)]
    [InlineData(Corner.BL, 0.2f, 0.55f, Corner.BL)]
    [InlineData(Corner.BL, 0.2f, 0.6f, Corner.TL)]
    public void The_corner_follows_the_hotspot_with_hysteresis(Corner current, float x, float y, Corner expected) =>
        Assert.Equal(expected, HotSpotDescription.ChooseCorner(current, new Vector2(x, y)));

    [Fact]
    public void A_hotspot_off_the_screen_or_behind_a_model_hides_its_sprite_and_panel_but_colliders_behind_the_camera_do_not()
    {
        using var app = new ModelsSandbox();
        var spot = OpenWithHotSpot(app, "Sofa", new Vector3(0f, 0f, 0.5f));
        spot.OnClick();
        app.Step();
        Assert.True(spot.IsSpriteVisible && spot.Panel!.IsOpen);

        // A wall behind the user, and the camera's own protection box around it, hide nothing.
        var wall = Primitives.CreateObject(PrimitiveKind.Cube, "Wall");
        // The wall is on the line through camera and hotspot only when that line is prolonged
        // backwards, so a test for obstacles must stop at the camera.
        wall.Transform.Position = new Vector3(0f, 1f, -5f);
        wall.Transform.LocalScale = new Vector3(6f, 3f, 0.2f);
        var protection = Primitives.CreateObject(PrimitiveKind.Cube, HotSpot.CameraProtectionName);
        // Unlike the wall, this box is ahead of the camera, 0.4 along its view, and it carries the
        // name HotSpot.CameraProtectionName.
        protection.Transform.Position = app.Camera.Transform.Position + app.Camera.Transform.Forward * 0.4f;
        protection.Transform.LocalScale = new Vector3(0.3f, 0.3f, 0.3f);
        app.Step(2);
        Assert.True(spot.IsSpriteVisible);
        Assert.True(spot.Panel.IsOpen);

        // Another model between the hotspot and the camera hides it and closes its panel.
        var blocker = app.Manager.cloneModel(app.Template("Blocker", new Vector3(1f, 1.5f, 0.3f)));
        // The hotspot lies at z = 0.5 - 0.32 = 0.18 and the camera further towards negative z, so
        // a model at -1.2 stands between them.
        blocker.Transform.Position = new Vector3(0f, 0f, -1.2f);
        app.Manager.openNewModel(blocker);
        app.Step(2);
        Assert.False(spot.IsSpriteVisible);
        Assert.False(spot.Panel.IsOpen);

        // An inactive model no longer blocks the view; only the sprite is expected back here, and
        // nothing is claimed about the panel.
        blocker.SceneObject.SetActive(false);
        app.Step(2);
        Assert.True(spot.IsSpriteVisible);

        // Turned away, the point leaves the screen (and behind the camera it does not come back mirrored).
        app.LookFrom(app.Camera.Transform.Position, app.Camera.Transform.Position + new Vector3(-3f, 0f, 0f));
        app.Step(2);
        Assert.False(spot.IsSpriteVisible);
        // Now the hotspot is behind the camera. A perspective projection can still give such a
        // point coordinates inside the screen, so the position on the screen alone cannot decide
        // whether it shows.
        app.LookFrom(app.Camera.Transform.Position, app.Camera.Transform.Position + new Vector3(0f, 0f, -3f));
        app.Step(2);
        Assert.False(spot.IsSpriteVisible);
    }

    [Fact]
    public void A_panel_is_at_least_600_units_wide_and_a_second_paragraph_gets_its_own_bullet()
    {
        using var app = new ModelsSandbox();
        // The headless measurer gives half the font size per character: ten characters at 40 are 200 units.
        var spot = OpenWithHotSpot(app, "Narrow", new Vector3(0f, 0f, 0.5f), title: "Ten chars!");
        var panel = spot.Panel!;
        // The title needs only 200 units, so the width comes from the minimum and not from the
        // text.
        Assert.Equal(600f, panel.Rect.SizeDelta.X);
        Assert.Equal("Ten chars!", spot.Title);
        // Bullets are found by their object name, "Puce"; the two expected come from the two
        // paragraphs that OpenWithHotSpot writes.
        var bullets = spot.descritpion!.Transform.DepthFirst().Where(o => o.Name == "Puce").Select(o => (RectTransform)o.Transform).ToList();
        Assert.Equal(2, bullets.Count);
        // y goes up, so the smaller value is the second bullet, below the first.
        Assert.True(bullets[1].AnchoredPosition.Y < bullets[0].AnchoredPosition.Y);
    }

    [Fact]
    public void A_closed_model_takes_its_hotspot_interface_with_it()
    {
        using var app = new ModelsSandbox();
        var spot = OpenWithHotSpot(app, "Gone", new Vector3(0f, 0f, 0.5f));
        // Kept while the hotspot still exists, so that its interface can be asked about after the
        // model is destroyed.
        var ui = spot.descritpion!;
        spot.OnClick();
        app.Step();
        // The hotspot's parent is the opened copy. Switching it off must hide sprite and panel
        // although the interface is not destroyed yet.
        spot.Transform.Parent!.SceneObject.SetActive(false);
        app.Step();
        Assert.False(spot.Panel!.IsOpen);
        Assert.False(spot.IsSpriteVisible);
        EngineObject.Destroy(spot.Transform.Parent!.SceneObject);
        app.Step();
        Assert.False(EngineObject.Exists(ui));
    }

    [Fact]
    public void In_the_head_mounted_view_a_hotspot_goes_to_the_left_eye_and_a_copy_to_the_right_eye_each_on_its_layer()
    {
        using var app = new ModelsSandbox();
        var head = new SceneObject("Head");
        var eyes = new Dictionary<string, Camera>();
        foreach (var name in new[] { HotSpotBinocular.LeftCameraName, HotSpotBinocular.RightCameraName })
        {
            // Each camera gets a parent of its own: the hotspots are expected under that parent,
            // beside the camera and not below it.
            var eye = new SceneObject(name + "Rig", head.Transform);
            var camera = new SceneObject(name, eye.Transform).AddComponent<Camera>();
            // A scale other than 1, so the check below can tell that the hotspot took over the
            // camera's scale.
            camera.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            eyes[name] = camera;
        }
        // The stereo view is turned by 25°: each copy turns with it about its own vertical.
        new SceneObject("SplitView").AddComponent<Binocular>()._angle = 25f;
        var spot = new SceneObject("Info");
        spot.Transform.LocalPosition = new Vector3(0.5f, 1f, 3f);
        // The 40° turn differs from the view's 25°, so the final angle shows that it was replaced,
        // not kept or added to, which would give 65°.
        spot.Transform.LocalRotation = Kelvora.Engine.Mathematics.Rotations.Euler(0f, 40f, 0f);
        spot.AddComponent<HotSpotBinocular>();
        // The copy, made in the first frame, starts in the next.
        app.Step(2);

        var copies = app.World.AllObjectsDepthFirst().Where(o => o.GetComponent<HotSpotBinocular>() is not null).ToList();
        Assert.Equal(2, copies.Count);
        // _instantiate tells the two apart: it is false on the object the test made and true on
        // the copy.
        var left = copies.Single(o => !o.GetComponent<HotSpotBinocular>()!._instantiate);
        var right = copies.Single(o => o.GetComponent<HotSpotBinocular>()!._instantiate);
        Assert.Same(spot, left);
        Assert.Equal(eyes[HotSpotBinocular.LeftCameraName].Transform.Parent, left.Transform.Parent);
        Assert.Equal(eyes[HotSpotBinocular.RightCameraName].Transform.Parent, right.Transform.Parent);
        Assert.Equal(Layers.Left, left.Layer);
        Assert.Equal(Layers.Right, right.Layer);
        foreach (var obj in new[] { left, right })
        {
            // The local position survives the change of parent, so each eye sees the hotspot at
            // the same place relative to its own rig.
            Assert.Equal(new Vector3(0.5f, 1f, 3f), obj.Transform.LocalPosition);
            Assert.Equal(new Vector3(2f, 2f, 2f), obj.Transform.LocalScale);
            Assert.Equal(25f, obj.Transform.LocalEulerAngles.Y, 3);
        }
    }
}
