using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Packaging;

/// <summary>One material choice of a material configuration text.</summary>
public sealed record MaterialChoice(string Name, Color Color, bool IsTexture = false, string Path = "");

/// <summary>A replaceable material and its choices, the default first.</summary>
public sealed record MaterialConfiguration(string ReferenceMaterialName, IReadOnlyList<MaterialChoice> Choices);

/// <summary>A group of animator states the user may play.</summary>
public sealed record AnimationConfiguration(string ReferenceAnimName, IReadOnlyList<string> States);

/// <summary>
/// The configuration texts a package carries for the app, with the keys in the order the app's record reader
/// expects: material choices, animator states, and the initial pose.
/// </summary>
public static class ConfigurationTexts
{
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };

    public static string Materials(string modelName, IEnumerable<MaterialConfiguration> configurations)
    {
        var list = new JsonArray();
        foreach (var configuration in configurations)
        {
            var choices = new JsonArray();
            foreach (var choice in configuration.Choices)
            {
                choices.Add(new JsonObject
                {
                    ["path"] = choice.Path,
                    ["name"] = choice.Name,
                    ["isColor"] = !choice.IsTexture,
                    ["isTexture"] = choice.IsTexture,
                    ["color"] = new JsonObject { ["r"] = choice.Color.R, ["g"] = choice.Color.G, ["b"] = choice.Color.B, ["a"] = choice.Color.A },
                });
            }
            list.Add(new JsonObject { ["referenceMaterialName"] = configuration.ReferenceMaterialName, ["listMaterialProperties"] = choices });
        }
        return new JsonObject { ["version"] = "1.0.0", ["referenceModelName"] = modelName, ["listMaterialConfiguration"] = list }.ToJsonString(_indented);
    }

    public static string Animator(string modelName, IEnumerable<AnimationConfiguration> configurations)
    {
        var list = new JsonArray();
        foreach (var configuration in configurations)
        {
            var states = new JsonArray();
            foreach (var state in configuration.States) states.Add(new JsonObject { ["name"] = state, ["path"] = "" });
            list.Add(new JsonObject { ["referenceAnimName"] = configuration.ReferenceAnimName, ["listAnimProperties"] = states });
        }
        return new JsonObject { ["version"] = "1.0.0", ["referenceModelName"] = modelName, ["listAnimatorConfiguration"] = list }.ToJsonString(_indented);
    }

    /// <summary>The initial pose: world position (metres), Euler angles in degrees, local scale.</summary>
    public static string Properties(Vector3 position, Vector3 rotation, Vector3? scale = null)
    {
        static JsonObject Of(Vector3 v) => new() { ["x"] = v.X, ["y"] = v.Y, ["z"] = v.Z };
        return new JsonObject { ["position"] = Of(position), ["rotation"] = Of(rotation), ["scale"] = Of(scale ?? Vector3.One) }.ToJsonString(_indented);
    }
}
