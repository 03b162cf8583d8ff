/*
 * Converts an AnimatorController to indented JSON and back. ToJson walks the base layer and writes
 * states, transitions and clips, with enums as their names and transitions pointing to states by
 * name. Parse checks the outer shape, then Build recreates the controller in a fixed order:
 * parameters, states, transitions, default state. That order matters because names are resolved
 * against the states already added. Bad content ends in InvalidDataException, so a half-built
 * controller is not returned. The class keeps no state between calls, and ArchiveParser may run
 * Parse on a worker.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kelvora.Engine.Animation;

namespace Kelvora.Engine.Assets;

/// <summary>
/// An animator controller as an archive stores it (".controller", JSON): parameters, the base layer's states with
/// their clips written in full, transitions and conditions. State behaviours are code and are not stored.
/// </summary>
public static class AnimatorControllerDocument
{
    public static string ToJson(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var layer = controller.BaseLayer;
        var parameters = new JsonArray();
        foreach (var p in controller.Parameters)
            parameters.Add(new JsonObject { ["name"] = p.Name, ["kind"] = p.Kind.ToString(), ["default"] = p.DefaultValue });
        var states = new JsonArray();
        foreach (var state in layer.States)
        {
            states.Add(new JsonObject
            {
                ["name"] = state.Name,
                ["speed"] = state.Speed,
                ["clip"] = state.Clip is null ? null : ClipToJson(state.Clip),
                ["transitions"] = TransitionsToJson(state.Transitions),
            });
        }
        // A layer without a default state writes null here, which Build takes as nothing to set.
        var root = new JsonObject
        {
            ["name"] = controller.Name,
            ["parameters"] = parameters,
            ["defaultState"] = layer.DefaultState?.Name,
            ["states"] = states,
            ["anyStateTransitions"] = TransitionsToJson(layer.AnyStateTransitions),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads a controller; <see cref="InvalidDataException"/> when the text is not one.</summary>
    public static AnimatorController Parse(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The controller is not JSON: " + e.Message);
        }
        // The JSON text "null" parses to a null root and is refused here too. An empty states
        // array passes.
        if (root is not JsonObject obj || obj["states"] is not JsonArray states)
            throw new InvalidDataException("The controller document has no states.");
        try
        {
            return Build(obj, states);
        }
        catch (ArgumentException e)
        {
            // The controller's own methods may reject a value with ArgumentException; it is turned
            // into the one type that callers of Parse are told to expect. An InvalidDataException
            // from Build passes through unchanged.
            throw new InvalidDataException("The controller document is inconsistent: " + e.Message);
        }
    }

    private static AnimatorController Build(JsonObject obj, JsonArray states)
    {
        // ArchiveParser replaces this name with the asset's base name after parsing.
        var controller = new AnimatorController(JsonValues.Text(obj, "name") ?? "AnimatorController");
        if (obj["parameters"] is JsonArray parameters)
        {
            foreach (var p in parameters)
            {
                var name = JsonValues.Text(p, "name") ?? throw new InvalidDataException("A parameter has no name.");
                float value = JsonValues.Number(p, "default", 0f);
                // The kind has no fallback: a missing one reaches ParseEnum as null and is
                // refused.
                switch (ParseEnum<AnimatorParameterKind>(JsonValues.Text(p, "kind"), "parameter kind"))
                {
                    // Defaults are stored as numbers whatever the kind: for a Bool 0 is false and
                    // anything else true, an Int drops its fraction (2.7 becomes 2), and a trigger
                    // ignores the value.
                    case AnimatorParameterKind.Bool: controller.AddBool(name, value != 0f); break;
                    case AnimatorParameterKind.Float: controller.AddFloat(name, value); break;
                    case AnimatorParameterKind.Int: controller.AddInteger(name, (int)value); break;
                    default: controller.AddTrigger(name); break;
                }
            }
        }
        var layer = controller.BaseLayer;
        // States are added in a first pass without their transitions, because a transition may
        // name a state that stands later in the array, or its own state.
        foreach (var s in states)
        {
            var name = JsonValues.Text(s, "name") ?? throw new InvalidDataException("A state has no name.");
            var clip = s?["clip"] is JsonObject clipNode ? ClipFromJson(clipNode) : null;
            layer.AddState(name, clip).Speed = JsonValues.Number(s, "speed", 1f);
        }
        foreach (var s in states)
        {
            // The first pass has already refused states without a name, so the text is not null
            // here.
            var state = layer.FindState(JsonValues.Text(s, "name")!)!;
            ReadTransitions(s?["transitions"], layer, state.AddTransition);
        }
        ReadTransitions(obj["anyStateTransitions"], layer, layer.AddAnyStateTransition);
        // Without a stored name the layer keeps the default state it has after the calls above; a
        // name that matches no state is an error.
        if (JsonValues.Text(obj, "defaultState") is { } defaultName)
            layer.DefaultState = layer.FindState(defaultName) ?? throw new InvalidDataException($"The default state '{defaultName}' does not exist.");
        return controller;
    }

    /// <summary>
    /// Only the destination's name is written, so two states with the same name could not be told
    /// apart on reading.
    /// </summary>
    private static JsonArray TransitionsToJson(IEnumerable<StateTransition> transitions)
    {
        var list = new JsonArray();
        foreach (var t in transitions)
        {
            var conditions = new JsonArray();
            foreach (var c in t.Conditions)
                conditions.Add(new JsonObject { ["mode"] = c.Mode.ToString(), ["parameter"] = c.Parameter, ["threshold"] = c.Threshold });
            list.Add(new JsonObject
            {
                ["to"] = t.Destination.Name,
                ["hasExitTime"] = t.HasExitTime,
                ["exitTime"] = t.ExitTime,
                ["duration"] = t.Duration,
                ["conditions"] = conditions,
            });
        }
        return list;
    }

    /// <summary>
    /// Serves both a state's own transitions and the any-state ones: add creates the transition on
    /// the right source and returns it to be filled in. A node that is missing or not an array
    /// means no transitions.
    /// </summary>
    private static void ReadTransitions(JsonNode? node, AnimatorLayer layer, Func<AnimatorState, StateTransition> add)
    {
        if (node is not JsonArray transitions) return;
        foreach (var t in transitions)
        {
            var to = JsonValues.Text(t, "to");
            var destination = (to is null ? null : layer.FindState(to)) ?? throw new InvalidDataException($"A transition goes to the unknown state '{to}'.");
            var transition = add(destination);
            transition.HasExitTime = JsonValues.Flag(t, "hasExitTime", false);
            transition.ExitTime = JsonValues.Number(t, "exitTime", 1f);
            transition.Duration = JsonValues.Number(t, "duration", 0f);
            // A transition without conditions is kept; it can then fire only through its exit
            // time.
            if (t?["conditions"] is not JsonArray conditions) continue;
            foreach (var c in conditions)
                transition.When(ParseEnum<ConditionMode>(JsonValues.Text(c, "mode"), "condition mode"),
                    JsonValues.Text(c, "parameter") ?? "", JsonValues.Number(c, "threshold", 0f));
        }
    }

    internal static JsonObject ClipToJson(AnimationClip clip)
    {
        var curves = new JsonArray();
        foreach (var binding in clip.Curves)
        {
            var keys = new JsonArray();
            foreach (var k in binding.Curve.Keys)
                keys.Add(new JsonObject { ["t"] = k.Time, ["v"] = k.Value, ["in"] = k.InTangent, ["out"] = k.OutTangent, ["interpolation"] = k.Interpolation.ToString() });
            curves.Add(new JsonObject { ["path"] = binding.Path, ["property"] = binding.Property, ["keys"] = keys });
        }
        return new JsonObject { ["name"] = clip.Name, ["wrapMode"] = clip.WrapMode.ToString(), ["length"] = clip.Length, ["curves"] = curves };
    }

    /// <summary>
    /// Missing parts get defaults: wrap mode Once, interpolation Smooth, and an empty path, which
    /// means the animated object itself. A curve without a property name is refused, as it would
    /// drive nothing. A curve without keys is still set.
    /// </summary>
    internal static AnimationClip ClipFromJson(JsonObject node)
    {
        var clip = new AnimationClip(JsonValues.Text(node, "name") ?? "AnimationClip")
        {
            WrapMode = ParseEnum<WrapMode>(JsonValues.Text(node, "wrapMode") ?? nameof(WrapMode.Once), "wrap mode"),
        };
        if (node["curves"] is JsonArray curves)
        {
            foreach (var c in curves)
            {
                var property = JsonValues.Text(c, "property");
                if (string.IsNullOrEmpty(property)) throw new InvalidDataException($"A curve of the clip '{clip.Name}' names no property.");
                var curve = new AnimationCurve();
                if (c?["keys"] is JsonArray keys)
                    foreach (var k in keys)
                        curve.AddKey(new Keyframe(JsonValues.Number(k, "t", 0f), JsonValues.Number(k, "v", 0f), JsonValues.Number(k, "in", 0f),
                            JsonValues.Number(k, "out", 0f), ParseEnum<CurveInterpolation>(JsonValues.Text(k, "interpolation") ?? nameof(CurveInterpolation.Smooth), "interpolation")));
                clip.SetCurve(JsonValues.Text(c, "path") ?? "", property, curve);
            }
        }
        // The length is set after the curves so that the stored value has the last word. The
        // fallback of -1 marks a missing length and, like any negative one, leaves the clip's
        // length as it is.
        float length = JsonValues.Number(node, "length", -1f);
        if (length >= 0f) clip.Length = length;
        return clip;
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers as text, so IsDefined is needed to refuse those without a
    /// member: for WrapMode "1" gives Loop, while "9" throws. Case counts, so "loop" throws, and so
    /// does null.
    /// </summary>
    private static T ParseEnum<T>(string? text, string what) where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: false, out var value) && Enum.IsDefined(value) ? value : throw new InvalidDataException($"Unknown {what} '{text}'.");
}
