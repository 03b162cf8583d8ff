using System.Text.Json;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The opened copies for the run report, in the manager's order: product, object and category names, world
/// position (metres), heading (degrees), world bounds, whether it is the selected one, and where its box centre is on screen
/// as fractions of the window from the top-left corner, so a script can touch it; the materials now in place and the
/// animation last played.
/// </summary>
public static class OpenedModelsReport
{
    public static void Write(Utf8JsonWriter json)
    {
        json.WriteStartArray("opened");
        if (ModelsManager.instance is { } manager)
        {
            foreach (var model in manager.getModels(false)) WriteModel(json, model, model == manager.ChosenModel);
        }
        json.WriteEndArray();
    }

    private static void WriteModel(Utf8JsonWriter json, ModelProperties model, bool selected)
    {
        var obj = model.SceneObject;
        var position = obj.Transform.Position;
        json.WriteStartObject();
        json.WriteString("name", ProductName(model));
        json.WriteString("object", obj.Name);
        json.WriteString("category", obj.Transform.Parent?.SceneObject.Name ?? "");
        json.WriteStartArray("position");
        json.WriteNumberValue(position.X);
        json.WriteNumberValue(position.Y);
        json.WriteNumberValue(position.Z);
        json.WriteEndArray();
        json.WriteNumber("rotationY", obj.Transform.EulerAngles.Y);
        json.WriteBoolean("selected", selected);
        json.WriteStartArray("screen");
        var (x, y) = ScreenFraction(model);
        json.WriteNumberValue(x);
        json.WriteNumberValue(y);
        json.WriteEndArray();
        WriteBounds(json, model);
        BoxReport.Write(json, model);
        json.WriteStartArray("materials");
        foreach (var material in model.currentMaterialNames) json.WriteStringValue(material);
        json.WriteEndArray();
        json.WriteString("animation", model.lastAnimation);
        json.WriteEndObject();
    }

    /// <summary>The world box around the model, so a run can check where it stands against the planes.</summary>
    private static void WriteBounds(Utf8JsonWriter json, ModelProperties model)
    {
        var box = UtilsBoundingBox.getBoundingBox(model.SceneObject);
        json.WriteStartObject("bounds");
        foreach (var (name, corner) in new[] { ("min", box.Min), ("max", box.Max) })
        {
            json.WriteStartArray(name);
            json.WriteNumberValue(MathF.Round(corner.X, 4));
            json.WriteNumberValue(MathF.Round(corner.Y, 4));
            json.WriteNumberValue(MathF.Round(corner.Z, 4));
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    /// <summary>The catalogue name the models panel shows for the model, or its object's name.</summary>
    private static string ProductName(ModelProperties model)
    {
        if (ModelToolbar.Instance is { } panel)
        {
            foreach (var info in panel.modelList.Keys)
                if (info.modelTemplate?.GetComponent<ModelProperties>() is { } template && EngineObject.Exists(template) && template.uuid == model.uuid)
                    return info.objName;
        }
        return model.SceneObject.Name;
    }

    internal static (float X, float Y) ScreenFraction(ModelProperties model)
    {
        if (UtilsCamera.main is not { } camera) return (0f, 0f);
        var box = UtilsBoundingBox.getBoundingBox(model.SceneObject);
        var centre = box.IsEmpty ? model.Transform.Position : box.Center;
        var screen = camera.WorldToScreenPoint(centre);
        var size = World.Current.Screen;
        return (screen.X / size.Width, 1f - screen.Y / size.Height);
    }
}
