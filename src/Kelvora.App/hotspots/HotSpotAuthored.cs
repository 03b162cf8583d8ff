using System.Text.Json;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// A hotspot authored in a model package: the node's extras hold "hotspot" with its "title", "description"
/// (each a text, or an object of texts by language code) and optional "titleColor" and "descriptionColor".
/// When the model's copy first shows, its user interface is built in the current language.
/// </summary>
public sealed class HotSpotAuthored : Component
{
    public const string ExtrasKey = "hotspot";

    private static readonly Color DefaultTitleColor = new(0.12f, 0.23f, 0.37f, 1f);
    private static readonly Color DefaultDescriptionColor = new(0.12f, 0.13f, 0.15f);

    /// <summary>Gives every node of a loaded model that carries hotspot extras its hotspot.</summary>
    public static int AddTo(SceneObject model)
    {
        int count = 0;
        foreach (var extras in model.GetComponentsInChildren<NodeExtras>(includeInactive: true))
        {
            if (!extras.Has(ExtrasKey) || extras.SceneObject.GetComponent<HotSpot>() is not null) continue;
            extras.SceneObject.AddComponent<HotSpotAuthored>();
            extras.SceneObject.AddComponent<HotSpot>();
            count++;
        }
        return count;
    }

    protected override void OnCreate()
    {
        if (GetComponent<HotSpot>() is not { } hotSpot || Exists(hotSpot.descritpion)) return;
        if (GetComponent<NodeExtras>()?.GetRaw(ExtrasKey) is not { } raw) return;
        try
        {
            using var document = JsonDocument.Parse(raw);
            var content = document.RootElement;
            string language = TranslationManager.instance?.currentTranslation?.LangCode ?? "en";
            var ui = HotSpotScene.Build(Name, Localised(content, "title", language), Localised(content, "description", language),
                ColorOf(content, "titleColor", DefaultTitleColor), ColorOf(content, "descriptionColor", DefaultDescriptionColor));
            hotSpot.descritpion = ui;
            if (ui.GetComponentInChildren<HotSpotPulse>() is { } pulse) pulse.hotSpot = hotSpot;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Warning("HotSpot " + Name + " : unreadable content, " + e.Message);
        }
    }

    /// <summary>The text in the language, else in English, else the first one given.</summary>
    internal static string Localised(JsonElement content, string key, string language)
    {
        if (!content.TryGetProperty(key, out var value)) return "";
        if (value.ValueKind == JsonValueKind.String) return value.GetString() ?? "";
        if (value.ValueKind != JsonValueKind.Object) return "";
        foreach (var code in new[] { language, "en" })
            if (value.TryGetProperty(code, out var text) && text.ValueKind == JsonValueKind.String) return text.GetString() ?? "";
        foreach (var member in value.EnumerateObject())
            if (member.Value.ValueKind == JsonValueKind.String) return member.Value.GetString() ?? "";
        return "";
    }

    private static Color ColorOf(JsonElement content, string key, Color fallback)
    {
        if (!content.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.Object) return fallback;
        float Part(string name, float otherwise) => value.TryGetProperty(name, out var v) && v.TryGetSingle(out float f) ? f : otherwise;
        return new Color(Part("r", fallback.R), Part("g", fallback.G), Part("b", fallback.B), Part("a", 1f));
    }
}
