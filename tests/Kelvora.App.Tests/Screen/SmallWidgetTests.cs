/*
 * Builds small UI objects in code, drives one component on each, and reads back the state that
 * component changed. Each test case runs on its own instance of the class, so a world is created
 * before the test body and disposed after it. The tests never pass that world to anything; it only
 * has to exist while they create objects. Screen rotation is the exception to this isolation,
 * because its permissions are static and outlive the world.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Input;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Screen;

/// <summary>The small widgets of the panels: the two-state button, the rotation block, the ratio from a picture and the AR/VR cancel.</summary>
public sealed class SmallWidgetTests : IDisposable
{
    private readonly World _world = new();

    private static Sprite SpriteOf(int width, int height) =>
        Sprite.Create(new Texture2D(width, height), new Rect(0f, 0f, width, height), new Vector2(0.5f, 0.5f));

    [Fact]
    public void Each_press_of_a_two_state_button_flips_it_shows_its_picture_and_swaps_only_the_highlighted_and_pressed_tints()
    {
        var obj = SceneObject.Create<RectTransform>("Toggle");
        // Inactive while it is put together, so the toggle finds its button, colours and both
        // sprites in place when the object is switched on.
        obj.SetActive(false);
        var image = obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        var colours = ColorBlock.Default with { NormalColor = Color.Red, SelectedColor = Color.Green, DisabledColor = Color.Blue };
        button.Colors = colours;
        var toggle = obj.AddComponent<ToggleButton>();
        (toggle.spriteRotation, toggle.spriteScale) = (SpriteOf(2, 2), SpriteOf(3, 3));
        obj.SetActive(true);

        var seen = new List<(bool Clicked, Sprite? Shown, Color Highlighted, Color Pressed)>();
        for (int press = 0; press < 2; press++)
        {
            button.Press();
            seen.Add((toggle.clicked, image.Sprite, button.Colors.HighlightedColor, button.Colors.PressedColor));
        }

        // The first press puts the original pressed tint in the highlighted slot and the reverse;
        // the second press swaps them back, so the last row equals the starting colours.
        Assert.Equal([
            (true, toggle.spriteRotation, colours.PressedColor, colours.HighlightedColor),
            (false, toggle.spriteScale, colours.HighlightedColor, colours.PressedColor),
        ], seen);
        Assert.Equal((Color.Red, Color.Green, Color.Blue), (button.Colors.NormalColor, button.Colors.SelectedColor, button.Colors.DisabledColor));
    }

    [Fact]
    public void While_the_rotation_block_is_active_the_screen_keeps_its_orientation()
    {
        DeviceOrientation[] turns = [DeviceOrientation.Portrait, DeviceOrientation.PortraitUpsideDown, DeviceOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight];
        var block = new SceneObject("Block").AddComponent<BlockScreenRotation>();
        try
        {
            Assert.All(turns, turn => Assert.False(ScreenAutorotation.Allows(turn)));
            block.SceneObject.SetActive(false);
            Assert.All(turns, turn => Assert.True(ScreenAutorotation.Allows(turn)));
        }
        finally
        {
            // Static state: without this reset, a failed assertion would leave rotation blocked
            // for the tests that follow.
            ScreenAutorotation.AutoRotateAll();
        }
    }

    [Theory]
    [InlineData(true, true, 4f)]
    [InlineData(false, true, 0.5f)]
    [InlineData(true, false, 4f)]
    [InlineData(false, false, 7f)]
    public void The_ratio_comes_from_the_raw_picture_first_then_the_sprite_and_without_either_stays(bool raw, bool sprite, float ratio)
    {
        var obj = SceneObject.Create<RectTransform>("Picture");
        var fitter = obj.AddComponent<AspectRatioFitter>();
        // Neither picture has this ratio (40/10 = 4, 10/20 = 0.5), so a 7 at the end means nothing
        // was written.
        fitter.AspectRatio = 7f;
        var compute = obj.AddComponent<AspectRatioCompute>();
        compute.image = obj.AddComponent<Image>();
        if (sprite) compute.image.Sprite = SpriteOf(10, 20);
        // Only the sprite image is handed to the component; it has to find the raw one on its own
        // object.
        if (raw) obj.AddComponent<RawImage>().Texture = new Texture2D(40, 10);

        compute.ComputeRatio();

        Assert.Equal(ratio, fitter.AspectRatio, 3);
    }

    /// <summary>
    /// Only a false state acts, and it sets rather than flips: in the last row a view that is
    /// already off stays off.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Switching_a_toggle_off_cancels_the_room_view_when_it_is_on(bool vrOn, bool state, bool vrAfter)
    {
        var vr = SceneObject.Create<RectTransform>("ARVRToggle").AddComponent<Toggle>();
        vr.IsOn = vrOn;
        var obj = SceneObject.Create<RectTransform>("Quotations");
        obj.SetActive(false);
        var animation = obj.AddComponent<ToggleAnimation>();
        animation.ARVR_toggle = vr;
        obj.SetActive(true);

        animation.CancelVR(state);

        Assert.Equal(vrAfter, vr.IsOn);
    }

    public void Dispose() => _world.Dispose();
}
