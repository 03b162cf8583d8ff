using System.Numerics;
using Kelvora.Engine.AR;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;

namespace Kelvora.App;

/// <summary>
/// Screen reads without a window in a simulated room: a read rectangle shows what the camera image would show
/// there, each pixel the colour of the room surface its view ray meets first (what the scene draws over it is
/// left out). So room detection's floor and wall captures take the room's colours as they do in the window.
/// Whole-screen captures stay those of <see cref="HeadlessScreenCapture"/>.
/// </summary>
public sealed class RoomCameraCapture(SimulatedRoom room) : IScreenCapture
{
    private readonly HeadlessScreenCapture _screen = new();

    /// <summary>Where the view ray meets no surface (through an opening, say).</summary>
    public Color Outside => _screen.FillColor;

    public Texture2D Capture() => _screen.Capture();

    public bool SaveToFile(string path, int jpegQuality = 90) => _screen.SaveToFile(path, jpegQuality);

    public void ReadPixels(Rect screenRect, Texture2D destination, int x = 0, int y = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (SupportChecker.UsedCamera is not { } camera)
        {
            _screen.ReadPixels(screenRect, destination, x, y);
            return;
        }
        int width = Math.Max(0, (int)screenRect.Width), height = Math.Max(0, (int)screenRect.Height);
        for (int row = 0; row < height; row++)
        {
            for (int column = 0; column < width; column++)
            {
                var ray = camera.ScreenPointToRay(new Vector2(screenRect.X + column + 0.5f, screenRect.Y + row + 0.5f));
                destination.SetPixel(x + column, y + row, ColourAlong(ray));
            }
        }
        destination.Apply();
    }

    /// <summary>The colour of the nearest surface whose visible side the ray meets.</summary>
    public Color ColourAlong(Ray ray)
    {
        var colour = Outside;
        float nearest = float.PositiveInfinity;
        foreach (var surface in room.Surfaces)
        {
            float facing = Vector3.Dot(ray.Direction, surface.Normal);
            if (facing >= 0f) continue;
            float distance = Vector3.Dot(surface.Center - ray.Origin, surface.Normal) / facing;
            if (distance <= 0f || distance >= nearest) continue;
            var offset = ray.Origin + ray.Direction * distance - surface.Center;
            if (!surface.Contains(new Vector2(Vector3.Dot(offset, surface.AxisU), Vector3.Dot(offset, surface.AxisV)))) continue;
            nearest = distance;
            colour = surface.Color;
        }
        return colour;
    }
}
