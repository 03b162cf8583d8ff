using System.Collections;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// Owns the models placed in the scene, on the container "3dModels": opens and clones them, keeps the selection
/// and announces its changes, hands the recognised gestures to the gesture mode, owns the one bounding box
/// with its automatic hiding, and recentres models.
/// </summary>
public sealed partial class ModelsManager : Component
{
    public enum GesturesType
    {
        AR = 0,
        VerticalAR = 1,
        VertHoriAR = 2,
        Viewer3d = 3,
    }

    private const float BoxHideDelay = 2f;

    private static ModelsManager? _instance;

    public GesturesType gesturesType = GesturesType.AR;

    /// <summary>Optional debug labels.</summary>
    public UiText? textAction, textTapCount;

    private GesturesTypeCommon? _gesturesType;
    private GesturesCommonTap? _gesturesCommonTap;
    private ReCenterModel? _recenter;
    private ModelProperties? _selectedModel;
    private BoundingBox? _boundingBox;
    private Color _boundingBoxOriginalColor;
    private ResumableTask? _hideTask;

    /// <summary>Announced on every selection write, with the model written (or none).</summary>
    public Action<ModelProperties?> selectionModelChanged = _ => { };

    public static ModelsManager? instance => Exists(_instance) ? _instance : null;

    /// <summary>The model chosen by the user, none after a deselection (the selection itself, without the first-model fallback).</summary>
    public ModelProperties? ChosenModel => Exists(_selectedModel) ? _selectedModel : null;

    /// <summary>The selected model; with none selected, the first model opened in the scene.</summary>
    public ModelProperties? selectedModel
    {
        get
        {
            if (ChosenModel is { } chosen) return chosen;
            var opened = getModels(false);
            return opened.Count > 0 ? opened[0] : null;
        }
        set
        {
            if ((Exists(_selectedModel) && _selectedModel != value) || value is null) VisibleBoundingBoxAndRotation = false;
            _selectedModel = value;
            selectionModelChanged(value);
        }
    }

    /// <summary>The selected model's name without "(Clone)"; "" without a manager or a model.</summary>
    public static string SelectedModelName =>
        instance?.selectedModel is { } model ? model.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal) : "";

    public ReCenterModel? Recenter => _recenter;

    public BoundingBox? Box => Exists(_boundingBox) ? _boundingBox : null;

    public GesturesTypeCommon? GestureMode => _gesturesType;

    public GesturesCommonTap? TapHandler => _gesturesCommonTap;

    protected override void OnCreate()
    {
        _instance = this;
        _recenter = AddComponent<ReCenterModel>();
        SetUpGestures();
        SetUpBoundingBox();
        selectionModelChanged += ModelHighlight.Show;
    }

    protected override void OnDestroy()
    {
        if (Exists(_recenter)) Destroy(_recenter);
        TearDownGestures();
        if (Exists(_gesturesCommonTap)) Destroy(_gesturesCommonTap);
        if (Exists(_gesturesType)) Destroy(_gesturesType);
        if (_instance == this) _instance = null;
    }

    public void setSelectedModel(ModelProperties? model) => selectedModel = model;

    public void deselectModel() => selectedModel = null;

    /// <summary>Forgets the selection when it is that object's model.</summary>
    public void closeModel(SceneObject? obj)
    {
        if (obj?.GetComponent<ModelProperties>() is { } closing) closeModel(closing);
    }

    /// <summary>The same for a model that may be in its destruction already (its object no longer lists it then).</summary>
    internal void closeModel(ModelProperties closing)
    {
        if (ReferenceEquals(_selectedModel, closing) || selectedModel == closing) selectedModel = null;
    }

    // ---------- opening ----------

    /// <summary>A new inactive copy of a model template, beside it, marked as a copy and with its creation steps run.</summary>
    public ModelProperties cloneModel(SceneObject template)
    {
        var clone = Instantiation.Instantiate(template, template.Transform.Parent);
        clone.Name = clone.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        var model = clone.GetComponent<ModelProperties>() ?? clone.AddComponent<ModelProperties>();
        model.SetAsClone();
        model.InitModel();
        return model;
    }

    /// <summary>Selects the copy, shows it and records that it was displayed.</summary>
    public void openNewModel(ModelProperties model)
    {
        selectedModel = model;
        model.SceneObject.SetActive(true);
        var name = model.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        LogManager.Log(TRACE.ASSET.DISPLAY, model.uuid + "\t" + name);
    }

    /// <summary>The opened models (active in the scene), or every model including the inactive templates.</summary>
    public List<ModelProperties> getModels(bool all) =>
        all ? SceneObject.FindComponents<ModelProperties>(includeInactive: true) : SceneObject.FindComponents<ModelProperties>();

    public List<ModelProperties> getModelList => getModels(false);

    public List<ModelProperties> getAllModelList => getModels(true);

    /// <summary>Whether the object's model has a material or an animation configuration.</summary>
    public bool hasConfiguration(SceneObject? obj) =>
        obj?.GetComponent<ModelProperties>() is { hasConfiguration: true };

    public void reCenterOneModel(ModelProperties? model)
    {
        if (model is null || _recenter is null) return;
        _recenter.run(model, getModels(false).Where(other => other != model).ToList());
    }

    // ---------- bounding box ----------

    private void SetUpBoundingBox()
    {
        if (Exists(_boundingBox)) return;
        _boundingBox = BoundingBoxTemplate.Create(BoundingBoxGroup.instance.Transform);
        _boundingBoxOriginalColor = _boundingBox.color;
        _boundingBox.VisibleSize = false;
        _boundingBox.VisibleLines = false;
        _boundingBox.VisibleGizmos = false;
    }

    public void ApplyBoundingBox(SceneObject obj) => Box?.init(obj);

    /// <summary>The box's lines and size labels; showing them applies the box to the selected model.</summary>
    public bool VisibleBoundingBox
    {
        get => Box is { } box && box.VisibleLines && box.VisibleSize;
        set
        {
            if (Box is not { } box) return;
            CancelHideTask();
            box.VisibleLines = value;
            box.VisibleSize = value;
            box.VisibleGizmos = false;
            if (selectedModel is { } model) ApplyBoundingBox(model.SceneObject);
        }
    }

    /// <summary>The box with its rotation and height handles.</summary>
    public bool VisibleBoundingBoxAndRotation
    {
        get => VisibleBoundingBox && Box is { VisibleGizmos: true };
        set
        {
            VisibleBoundingBox = value;
            if (Box is { } box) box.VisibleGizmos = value;
        }
    }

    /// <summary>True cancels the pending automatic hide; false hides box and handles 2 seconds from now.</summary>
    public bool VisibleBoundingBoxAndRotationTimeOut
    {
        set
        {
            if (value)
            {
                CancelHideTask();
                return;
            }
            // An earlier hide that was not cancelled still runs to its end.
            _hideTask = StartTask(HideLater());
        }
    }

    private IEnumerator HideLater()
    {
        yield return new WaitSeconds(BoxHideDelay);
        VisibleBoundingBoxAndRotation = false;
    }

    private void CancelHideTask()
    {
        if (_hideTask is null) return;
        StopTask(_hideTask);
        _hideTask = null;
    }

    /// <summary>Red while a collision lasts, the configured colour after.</summary>
    public void changeColorBoundingBox(bool colliding)
    {
        if (Box is not { } box) return;
        if (colliding)
        {
            _boundingBoxOriginalColor = box.color;
            box.color = new Color(1f, 0f, 0f, 1f);
        }
        else
        {
            box.color = _boundingBoxOriginalColor;
        }
    }

    public Bounds CurrentModelBounds => Box?.TheBounds ?? default;

    public ModelProperties.PlacementSurfaces BoundingBoxPlacementMode
    {
        set => Box?.updatePlacementMode(value);
    }

    // ---------- taps on nothing and debug ----------

    /// <summary>A tap on empty space lets go of the selected model.</summary>
    public void onClickNothing(System.Numerics.Vector2 p)
    {
        deselectModel();
        clickOnNothing();
    }

    public void clickOnNothing()
    {
        if (SceneObject.Find(Toolbar.BottomBarName) is { ActiveInHierarchy: true } bar) bar.GetComponent<Toolbar>()?.visibleToogle();
        HotSpotDescription.hideAll();
    }

    public void setDebugText(string text, int index)
    {
        var label = index == 0 ? textAction : index == 1 ? textTapCount : null;
        if (Exists(label)) label.Content = text;
    }

    public void showAllMenus()
    {
    }

    public void hideAllMenus()
    {
    }
}
