/*
 * Opens the showroom scene on a wide and on an upright screen and projects both ends of its two
 * menu buttons through the main camera, so a view too narrow for either fails.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Vr;

/// <summary>The 360° showroom's first view, on a wide screen and on one held upright.</summary>
public sealed class ShowroomViewTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Both_menu_buttons_ahead_are_in_sight_whichever_way_the_screen_is_held(int width, int height)
    {
        using var rig = new VrRig();
        // The size is set before the scene opens, so its first view is made for that shape.
        rig.World.Screen.Width = width;
        rig.World.Screen.Height = height;
        Panorama360Scene.Register(rig.World);
        rig.World.OpenScene(Panorama360Scene.ShowroomIndex);
        rig.Step(3);

        var camera = Camera.Main!;
        var buttons = SceneObject.FindComponents<MenuButton>().ToList();
        Assert.Equal(2, buttons.Count);
        foreach (var button in buttons)
            foreach (float side in new[] { -0.5f, 0.5f })
            {
                // Both ends of the button.
                var end = button.Transform.TransformPoint(new Vector3(side, 0f, 0f));
                // Viewport coordinates run from 0 to 1 across the screen. Z must be positive too,
                // since a point behind the camera can also project into that range.
                var p = camera.WorldToViewportPoint(end);
                Assert.True(p.X is > 0f and < 1f && p.Y is > 0f and < 1f && p.Z > 0f, $"{button.Name} at {p}");
            }
    }
}
