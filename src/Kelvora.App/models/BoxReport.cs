using System.Numerics;
using System.Text.Json;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// An opened model's entries in the run report: its placement surface, whether it shows the wall collision colour, and the bounding box as it is drawn around
/// it: shown or not, its size labels in the box's order, and where its first height and corner handles are on
/// screen (fractions of the window from the top-left) while they show, so a script can grab them.
/// </summary>
public static class BoxReport
{
    public static void Write(Utf8JsonWriter json, ModelProperties model)
    {
        json.WriteString("placement", model.placementSurfaceType switch
        {
            ModelProperties.PlacementSurfaces.Wall => "wall",
            ModelProperties.PlacementSurfaces.Ceiling => "ceiling",
            _ => "floor",
        });
        // The box's collision colour against a room wall.
        json.WriteBoolean("wallCollision", model.boundingBoxColor_wallCollision);
        var manager = ModelsManager.instance;
        var box = manager?.Box;
        bool onModel = box is not null && box.attachedTransform == model.SceneObject && manager!.VisibleBoundingBox;
        json.WriteStartObject("box");
        json.WriteBoolean("visible", onModel);
        if (onModel)
        {
            json.WriteStartArray("color");
            foreach (var channel in new[] { box!.PaintedColor.R, box.PaintedColor.G, box.PaintedColor.B }) json.WriteNumberValue(MathF.Round(channel, 3));
            json.WriteEndArray();
        }
        json.WriteStartArray("labels");
        if (onModel)
            foreach (var label in box!.VisibleLabels) json.WriteStringValue(label);
        json.WriteEndArray();
        if (onModel && box!.VisibleGizmos)
        {
            json.WriteStartObject("handles");
            WriteScreen(json, "raise", FarthestHeightHandle(box));
            WriteScreen(json, "turn", box.Handle(BoundingBox.Corners.Corner2).Transform.Position);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// The height handle farthest from the viewer: while the box shows, the hit test prefers the model behind a
    /// handle, and only the far ones have no model behind them.
    /// </summary>
    private static Vector3 FarthestHeightHandle(BoundingBox box)
    {
        var eye = UtilsCamera.main?.Transform.Position ?? Vector3.Zero;
        return Enum.GetValues<BoundingBox.Updowns>()
            .Select(which => box.Handle(which).Transform.Find("Arrow")?.Position ?? Vector3.Zero)
            .MaxBy(point => Vector3.Distance(point, eye));
    }

    private static void WriteScreen(Utf8JsonWriter json, string name, Vector3 world)
    {
        json.WriteStartArray(name);
        if (UtilsCamera.main is { } camera)
        {
            var screen = camera.WorldToScreenPoint(world);
            var size = World.Current.Screen;
            json.WriteNumberValue(screen.X / size.Width);
            json.WriteNumberValue(1f - screen.Y / size.Height);
        }
        json.WriteEndArray();
    }
}
