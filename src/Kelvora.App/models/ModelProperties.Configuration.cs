using System.Collections;
using System.Numerics;
using System.Text.Json;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Storage;

namespace Kelvora.App;

/// <summary>
/// The model's configuration: the material choices and animator states its package lists, resolved against the
/// materials of the same archive, and its clip animations, which rest in their first pose until a double tap
/// plays them forwards and the next one backwards.
/// </summary>
public sealed partial class ModelProperties
{
    public const string AnimatedPartTag = "AnimatedPart";

    private SubMaterials? _internalConfiguration_subMaterials;
    private string? _internalConfiguration_jsonAssetMaterialConfiguration;
    private SubAnimator? _internalConfiguration_subAnims;
    private string? _internalConfiguration_jsonAssetAnimConfiguration;

    /// <summary>Kept for packages that fill it in the scene; nothing fills it here.</summary>
    public List<Material> subMaterialsList = [];

    // The animator state or clip last played, for the run report.
    private string _lastAnimation = "";

    public SubMaterials? subMaterials => _internalConfiguration_subMaterials;

    public SubMaterials? getSubMaterial() => _internalConfiguration_subMaterials;

    public SubAnimator? SubAnims => _internalConfiguration_subAnims;

    public SubAnimator? getSubAnimator() => _internalConfiguration_subAnims;

    public string? jsonAssetMaterialConfiguration => _internalConfiguration_jsonAssetMaterialConfiguration;

    public string? jsonAssetAnimConfiguration => _internalConfiguration_jsonAssetAnimConfiguration;

    public bool hasMaterialConfiguration => _internalConfiguration_subMaterials is { listMaterialConfiguration.Count: > 0 };

    public bool hasAnimConfiguration => _internalConfiguration_subAnims is { listAnimatorConfiguration.Count: > 0 };

    public bool hasConfiguration => hasMaterialConfiguration || hasAnimConfiguration;

    /// <summary>The materials now in place, one per material configuration, in the configuration's order.</summary>
    public IEnumerable<string> currentMaterialNames =>
        _internalConfiguration_subMaterials?.listMaterialConfiguration.Select(c => c.referenceMaterialName) ?? [];

    /// <summary>The animator state or clip last played; empty before the first.</summary>
    public string lastAnimation => _lastAnimation;

    /// <summary>Reads a material configuration text and resolves its materials; false when it is not one.</summary>
    public bool initMaterialConfiguration(string? text, IReadOnlyDictionary<string, Material>? materials, string modelName)
    {
        if (text is null)
        {
            Log.Warning("Model " + modelName + "Json is null !");
            return true;
        }
        _internalConfiguration_jsonAssetMaterialConfiguration = text;
        if (!TryRead(text, modelName, out SubMaterials? record)) return false;
        foreach (var configuration in record!.listMaterialConfiguration)
            foreach (var property in configuration.listMaterialProperties)
            {
                property.path += "/";
                property.material = ResolveMaterial(materials, property.path, property.name);
                if (property.material is null) Log.Warning("ModelPropertiesConfiguration: Material not loaded " + property.path + " " + property.name);
            }
        _internalConfiguration_subMaterials = record;
        return true;
    }

    /// <summary>Reads an animation configuration text and resolves its swatch materials; false when it is not one.</summary>
    public bool initAnimatorConfiguration(string? text, IReadOnlyDictionary<string, Material>? materials, string modelName)
    {
        if (text is null)
        {
            Log.Warning("Model " + modelName + "Json is null !");
            return true;
        }
        _internalConfiguration_jsonAssetAnimConfiguration = text;
        if (!TryRead(text, modelName, out SubAnimator? record)) return false;
        foreach (var configuration in record!.listAnimatorConfiguration)
            foreach (var property in configuration.listAnimProperties)
            {
                Log.Info(property.name);
                property.path += "/";
                property.material = ResolveMaterial(materials, property.path, property.name);
                if (property.material is null) Log.Warning("ModelPropertiesConfiguration: material not loaded " + property.path + " " + property.name);
            }
        _internalConfiguration_subAnims = record;
        return true;
    }

    /// <summary>
    /// The last archive material (in the archive's order) whose asset name, without folder and extension, contains
    /// the name, ignoring case: a later near match wins over an earlier exact one. Without archive materials, the
    /// built-in resource at path + name.
    /// </summary>
    internal static Material? ResolveMaterial(IReadOnlyDictionary<string, Material>? materials, string path, string name)
    {
        if (materials is null) return World.Current.Resources.Get<Material>(path + name);
        var wanted = name.ToLowerInvariant();
        Material? found = null;
        foreach (var (assetName, material) in materials)
            if (Paths.FileNameWithoutExtension(assetName).ToLowerInvariant().Contains(wanted, StringComparison.Ordinal)) found = material;
        return found;
    }

    private static bool TryRead<T>(string text, string modelName, out T? record) where T : class
    {
        try
        {
            record = JsonRecords.FromJson<T>(text);
            return true;
        }
        catch (JsonException e)
        {
            Log.Exception(e, "ModelPropertiesConfiguration");
            Toast(modelName + " file cannot be read !");
            record = null;
            return false;
        }
    }

    /// <summary>
    /// Puts <paramref name="newMaterial"/> in place of the configuration's current material on every renderer of the
    /// model, inactive ones included, and makes the configuration follow the swap.
    /// </summary>
    public static void switchMaterial(SceneObject model, Material newMaterial, SubMaterials.MaterialConfiguration configuration)
    {
        var reference = configuration.referenceMaterialName;
        var changedRenderers = new List<Renderer>();
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var list = renderer.SharedMaterials;
            bool changed = false;
            for (int i = 0; i < list.Length; i++)
            {
                if (BareName(list[i].Name) != reference) continue;
                list[i] = newMaterial;
                changed = true;
            }
            if (!changed) continue;
            renderer.SharedMaterials = list;
            changedRenderers.Add(renderer);
            AppKelvoraProduct.instance?.StartTask(UtilsAssets.hackInitMaterials(model));
        }
        configuration.referenceMaterialName = newMaterial.Name;
        // The changed parts flash.
        if (UtilsCamera.main?.SceneObject.GetComponent<PostEffect>() is { } outline) outline.highlightAnimation(changedRenderers);
    }

    /// <summary>Puts each configuration's first choice back.</summary>
    public static void resetMaterial(SceneObject model, List<SubMaterials.MaterialConfiguration> configurations)
    {
        foreach (var configuration in configurations)
            if (configuration.listMaterialProperties.FirstOrDefault()?.material is { } first) switchMaterial(model, first, configuration);
    }

    /// <summary>Plays an animator state of the model.</summary>
    public static void switchAnim(SceneObject model, string stateName)
    {
        if (model.GetComponentInChildren<Animator>(includeInactive: true) is not { } animator)
        {
            Log.Warning("No Animator on " + model.Name);
            return;
        }
        animator.Play(stateName);
        if (model.GetComponent<ModelProperties>() is { } properties) properties._lastAnimation = stateName;
    }

    public static void resetAnimator(SceneObject model)
    {
    }

    private static string BareName(string name) => name.Replace("(Instance)", "", StringComparison.Ordinal).Trim();

    /// <summary>Puts every clip animation of the model in its first pose, not playing.</summary>
    public void initAnimation()
    {
        // Inactive parts too: during the model's own creation its children are not yet marked active.
        var players = GetComponentsInChildren<ClipPlayer>(includeInactive: true);
        Log.Info("Animations found : " + players.Count);
        foreach (var player in players)
        {
            if (player.Clip is null) continue;
            Log.Info(" Valid animation/clip : " + player.SceneObject.Name);
            player.PlayAutomatically = false;
            player.Stop();
            player.Rewind();
            player.Clip.SampleAnimation(player.SceneObject, 0f);
        }
    }

    /// <summary>A double tap at <paramref name="p"/>: plays the tapped part's clip, or else the model's main clip, the other way each time.</summary>
    public void launchAnimation(Vector2 p)
    {
        if (UtilsCamera.main is not { } camera) return;
        var hits = Physics.RaycastAll(camera.ScreenPointToRay(p));
        ClipPlayer? player = null;
        foreach (var hit in hits)
        {
            if (hit.SceneObject.CompareTag(AnimatedPartTag) && hit.SceneObject.GetComponent<ClipPlayer>() is { } part)
            {
                player = part;
                Log.Info("Launch animation " + part.SceneObject.Name);
                break;
            }
        }
        if (player is null)
        {
            foreach (var hit in hits)
            {
                if (MainAnimation(hit.SceneObject) is not { } main) continue;
                player = main;
                Log.Info("Launch main animation " + main.SceneObject.Name);
                break;
            }
        }
        if (player is null)
        {
            Log.Info("No Animation");
            return;
        }
        if (player.IsPlaying) return;
        player.Play();
        _lastAnimation = player.Clip!.Name;
        StartTask(EndOfAnimation(player));
    }

    private static ClipPlayer? MainAnimation(SceneObject hit)
    {
        var root = UtilsHitSomething.getModelRoot(hit);
        Log.Info("Animation parent root node " + root.Name);
        for (SceneObject? current = hit; current is not null; current = current.Transform.Parent?.SceneObject)
        {
            if (current.GetComponent<ClipPlayer>() is { Clip: not null } player && !current.CompareTag(AnimatedPartTag)) return player;
            if (current == root) break;
        }
        return null;
    }

    // Once the clip ends, it is turned round so that the next launch plays it back.
    private static IEnumerator EndOfAnimation(ClipPlayer player)
    {
        while (EngineObject.Exists(player) && player.IsPlaying) yield return null;
        if (!EngineObject.Exists(player) || player.Clip is null || player[player.Clip.Name] is not { } state) yield break;
        state.Speed = -state.Speed;
        state.Time = state.Speed > 0f ? 0f : state.Length;
    }
}
