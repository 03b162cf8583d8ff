using System.Globalization;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// The models panel: one collapsible section per category, in the order their first model arrived, each with
/// one button per model (its picture and name) sorted by name; pressing one places a new copy of that model in
/// front of the camera, selected. A gauge and a percentage show how much of the catalogue has arrived.
/// </summary>
public sealed class ModelToolbar : PanelWrapper
{
    public const string CategoryButtonSuffix = "_categ_button";
    public const string CategoryContentSuffix = "_categ_content";
    public const string GaugeProperty = "_hauteur";

    private const float GaugeEasing = 3f;

    private static ModelToolbar? instance;

    /// <summary>Where the sections' headers and contents are placed.</summary>
    public RectTransform? parentList;

    /// <summary>A section header: a button whose second child is the arrow.</summary>
    public SceneObject? categoryButtonTemplate;

    public UiText? categoryButtonTemplate_text;

    /// <summary>A section's content: a masked area whose first child holds the model buttons.</summary>
    public SceneObject? categoryContentTemplate;

    public UiText? itemTemplateName;

    /// <summary>The model button template's picture; the template is its parent.</summary>
    public UiImage? itemTemplateImg;

    /// <summary>The loading gauge; its material's "_hauteur" is the share loaded.</summary>
    public UiImage? eyeLoading;

    public UiText? loadingPercent;

    /// <summary>The picture of a model without preview.</summary>
    public Sprite? defaultSprite;

    public readonly Dictionary<UtilsAssets.ModelPackageInfo, SceneObject> modelList = [];
    public readonly Dictionary<string, UI_ModelCategory> categs = new(StringComparer.Ordinal);
    public UI_ModelCategory? currentCategoryOpen;

    public float percentLoaded;
    public float percentLoaded_smooth;

    private bool _created;

    /// <summary>The panel of the scene; found below the panel manager (inactive included) and created at once when none is set yet.</summary>
    public static ModelToolbar? Instance
    {
        get
        {
            if (Exists(instance)) return instance;
            var owner = PanelManager.instance?.SceneObject;
            var found = owner is not null
                ? owner.GetComponentInChildren<ModelToolbar>(includeInactive: true)
                : SceneObject.FindComponent<ModelToolbar>(includeInactive: true);
            found?.Create();
            return found;
        }
    }

    protected override void OnCreate() => Create();

    private void Create()
    {
        if (_created) return;
        _created = true;
        base.OnCreate();
        instance = this;
        if (Exists(categoryButtonTemplate)) categoryButtonTemplate_text = categoryButtonTemplate.GetComponentInChildren<UiText>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Opening the panel lets go of the selected model.</summary>
    protected override void OnOpen()
    {
        base.OnOpen();
        if (ModelsManager.instance is { } manager) manager.selectedModel = null;
    }

    public void OnResync()
    {
    }

    /// <summary>Adds the button of one loaded model, or replaces the button of the same model in its place.</summary>
    public void AddModel(UtilsAssets.ModelPackageInfo prop)
    {
        Create();
        if (!Exists(itemTemplateImg) || itemTemplateImg.Transform.Parent is not { } templateParent)
        {
            Log.Warning("The models panel has no model button template");
            return;
        }
        if (!categs.TryGetValue(prop.category, out var section)) section = CreateCategory(prop.category);

        if (Exists(itemTemplateName)) itemTemplateName.Content = prop.objName;
        itemTemplateImg.Sprite = prop.preview ?? defaultSprite;
        var button = Instantiation.Instantiate(templateParent.SceneObject, section.contentParent);
        button.Name = prop.objName;
        button.SetActive(true);
        var template = prop.modelTemplate;
        (button.GetComponent<Button>() ?? button.AddComponent<Button>()).OnClick.AddListener(() => OpenModel(template));

        section.AddModel(button);
        if (section.PannelState) section.SwitchPannelState(true);

        if (modelList.TryGetValue(prop, out var old) && Exists(old))
        {
            button.Transform.SiblingIndex = old.Transform.SiblingIndex;
            DestroyNow(old);
        }
        modelList.Remove(prop);
        modelList[prop] = button;
    }

    /// <summary>Makes the section of a category; the first one made opens by itself.</summary>
    public UI_ModelCategory CreateCategory(string name)
    {
        if (!Exists(categoryButtonTemplate_text)) categoryButtonTemplate_text = categoryButtonTemplate!.GetComponentInChildren<UiText>(includeInactive: true);
        if (Exists(categoryButtonTemplate_text)) categoryButtonTemplate_text.Content = name;
        var header = Instantiation.Instantiate(categoryButtonTemplate!, parentList);
        var content = Instantiation.Instantiate(categoryContentTemplate!, parentList);
        header.Name = name + CategoryButtonSuffix;
        content.Name = name + CategoryContentSuffix;
        header.Transform.LocalScale = System.Numerics.Vector3.One;
        content.Transform.LocalScale = System.Numerics.Vector3.One;
        header.SetActive(true);
        content.SetActive(false);

        var section = new UI_ModelCategory(name, header.GetComponent<Button>()!, (RectTransform)content.Transform);
        section.button.OnClick.AddListener(() => OnHeaderPressed(section));
        categs[name] = section;
        if (categs.Count == 1) section.button.Press();
        return section;
    }

    private void OnHeaderPressed(UI_ModelCategory section)
    {
        section.SwitchPannelState(!section.PannelState);
        if (currentCategoryOpen is { } other && other != section) other.SwitchPannelState(false);
        currentCategoryOpen = section;
    }

    /// <summary>Places a new copy of the model in front of the camera, turned like the camera plus the model's own angle, selected.</summary>
    public static void OpenModel(SceneObject? toClone)
    {
        if (!Exists(toClone))
        {
            // The synchronisation that replaced this model's template has not brought the new one yet.
            Log.Warning("This model is not loaded any more");
            return;
        }
        if (ModelsManager.instance is not { } manager) return;
        var model = manager.cloneModel(toClone);
        float heading = CameraHeading();
        model.Transform.Rotation = System.Numerics.Quaternion.Identity;
        model.Transform.Rotate(System.Numerics.Vector3.UnitY, heading, Space.World);
        model.Transform.Rotate(System.Numerics.Vector3.UnitY, model.originalAngle, Space.World);
        manager.openNewModel(model);
        manager.reCenterOneModel(model);
    }

    /// <summary>The camera's heading: the angle about the vertical of its forward laid on the ground.</summary>
    internal static float CameraHeading()
    {
        if (UtilsCamera.main is not { } camera) return 0f;
        var forward = camera.Transform.Forward;
        var flat = new System.Numerics.Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-8f) return 0f;
        return Rotations.ToEuler(Rotations.LookRotation(flat, camera.Transform.Up)).Y;
    }

    /// <summary>
    /// Drops the buttons whose model template is gone (a forced synchronisation empties the scene): a press must
    /// never copy a destroyed template. A model that comes back gets its button again when it is added.
    /// </summary>
    public void RemoveDestroyedModels()
    {
        foreach (var (info, button) in modelList.Where(pair => !Exists(pair.Key.modelTemplate)).ToList())
        {
            modelList.Remove(info);
            DestroyNow(button);
        }
        foreach (var section in categs.Values) section.DropDestroyed();
    }

    protected override void OnUpdate()
    {
        int expected = WebApi.ModelsCount;
        if (expected > 0) percentLoaded = Maths.Clamp01((float)modelList.Count / expected);
        percentLoaded_smooth = Maths.Lerp(percentLoaded_smooth, percentLoaded, Time.DeltaTime * GaugeEasing);
        if (Exists(eyeLoading) && eyeLoading.Material is { } material) material.SetFloat(GaugeProperty, percentLoaded_smooth);
        if (Exists(loadingPercent)) loadingPercent.Content = PercentText(percentLoaded_smooth);
    }

    /// <summary>The share as a whole percentage, halves going to the even neighbour.</summary>
    internal static string PercentText(float share) =>
        Math.Round(share * 100.0, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
}
