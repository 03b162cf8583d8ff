using System.Numerics;
using Kelvora.App;
using Kelvora.App.Tests.Models;

namespace Kelvora.App.Tests.Gestures;

/// <summary>The viewer's orbit camera: drags turn it about the origin, and it never goes over a pole.</summary>
public sealed class CameraNavigationTests
{
    [Theory]
    // The finger goes down: the camera climbs over the top and stops at 1°; up: it goes under and stops at 179°.
    [InlineData(-1f, UtilsSphericalCoordinates.MinPolar)]
    [InlineData(1f, UtilsSphericalCoordinates.MaxPolar)]
    public void A_long_vertical_drag_stops_the_orbit_at_the_clamped_polar_angle_without_flipping(float direction, float polar)
    {
        using var app = new ModelsSandbox();
        var navigation = app.Camera.SceneObject.AddComponent<CameraNavigation>();
        app.Step();
        var start = app.Camera.Transform.Position;
        float azimuth = MathF.Atan2(start.Z, start.X);
        float radius = start.Length();

        var p = new Vector2(640f, 360f);
        navigation.DragBegin(p);
        for (int i = 0; i < 60; i++)
        {
            p += new Vector2(0f, direction * 40f);
            navigation.Drag(p);
            app.Step();
        }
        app.StepSeconds(3f);

        var angles = navigation.Coordinates!.Angles;
        Assert.Equal(polar, angles.X, 4);
        Assert.Equal(azimuth, angles.Y, 3);
        var position = app.Camera.Transform.Position;
        Assert.Equal(radius, position.Length(), 3);
        // Still on the side it started from, looking at the origin.
        Assert.Equal(MathF.Sign(start.Z), MathF.Sign(position.Z));
        Assert.True(Vector3.Dot(app.Camera.Transform.Forward, Vector3.Normalize(-position)) > 0.999f);
    }

    [Fact]
    public void A_horizontal_drag_turns_the_orbit_about_the_vertical_and_keeps_its_height()
    {
        using var app = new ModelsSandbox();
        var navigation = app.Camera.SceneObject.AddComponent<CameraNavigation>();
        app.Step();
        var start = app.Camera.Transform.Position;
        navigation.DragBegin(new Vector2(640f, 360f));
        navigation.Drag(new Vector2(600f, 360f));
        app.StepSeconds(3f);

        var position = app.Camera.Transform.Position;
        Assert.Equal(start.Y, position.Y, 3);
        // 40 pixels over a 720-pixel-high screen at factor 0.05: 1.11 radians of azimuth.
        float turned = MathF.Atan2(position.Z, position.X) - MathF.Atan2(start.Z, start.X);
        Assert.Equal(40f / (720f * 0.05f), turned, 2);
    }
}
