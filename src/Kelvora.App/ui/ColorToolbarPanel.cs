/*
 * Builds one button list per material or animation configuration of the selected model and sizes
 * the panel around them. A selection change rebuilds the lists at once when the panel is closed;
 * when it is open, the panel slides shut and OnOpen rebuilds them on the way back. Either way
 * ClearPalettes runs before UpdatePalette, which only adds lists. Entries are clones of one shared
 * template, so SetPicture and the label must be written to that template before NewEntry copies
 * it. Each list has an id that indexes lastPressedButton, where OnPressButton tracks the
 * highlighted entry.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// The slide-in colour panel: one list per material configuration and per animation configuration of the selected
/// model, each entry a labelled button named after its choice, the current choice of each list highlighted.
/// </summary>
public sealed class ColorToolbarPanel : PanelWrapper
{
    public const string SelectedParameter = "selected";
    public const float ReopenSpeed = 7f;
    public const float ReopenDelay = 0.3f;

    public static ColorToolbarPanel? Instance;

    public SceneObject? button_template;
    public UiImage? buttonImg_template;
    public UiText? buttonText_template;

    /// <summary>List template; its child at index 1 receives the entries.</summary>
    public SceneObject? colorList_template;

    public RectTransform? thisTrf;
    public RectTransform? scrollZoneTrf;
    public RectTransform? colorListParent;
    public List<SceneObject> instance_categories = [];
    /// <summary>
    /// One slot per list, material lists first and animation lists after them; a slot is null while
    /// its list has no highlighted entry.
    /// </summary>
    public Animator?[] lastPressedButton = [];
    public List<Material> generatedMat = [];
    public ModelProperties? lastSelected;

    /// <summary>The panel's height around its lists: its header and margins.</summary>
    public float PanelChrome;

    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the very manager OnCreate subscribed to, whatever
    /// ModelsManager.instance holds by then.
    /// </summary>
    private ModelsManager? _subscribedManager;
    // The model the lists were last made for.
    private ModelProperties? _builtFor;
    private static Sprite? _blank;
    // The template's own swatch shape, shown for colour entries.
    private Sprite? _swatchShape;

    protected override void OnCreate()
    {
        Instance = this;
        if (Exists(buttonText_template)) button_template = buttonText_template.Transform.Parent?.SceneObject;
        if (ModelsManager.instance is { } manager)
        {
            manager.selectionModelChanged += OnModelSelectionChanged;
            _subscribedManager = manager;
        }
        scrollZoneTrf = Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null;
        thisTrf = Transform as RectTransform;
        // Read before any SetPicture call overwrites the template's sprite; later it serves both
        // as the colour swatch and as the mask for pictures.
        _swatchShape = buttonImg_template?.Sprite;
    }

    protected override void OnStart()
    {
        UpdatePanelSize();
        SwitchState(false, -1f);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        // Removing the last handler from a delegate yields null, so an empty handler takes its
        // place and the field stays non-null.
        if (_subscribedManager is { } manager && Exists(manager))
            manager.selectionModelChanged = (manager.selectionModelChanged - OnModelSelectionChanged) ?? (_ => { });
    }

    public void OnModelSelectionChanged(ModelProperties? obj)
    {
        if (obj == lastSelected) return;
        if (ActiveState)
        {
            // The old lists stay in place while the panel slides shut; ReOpen then leads to
            // OnOpen, which swaps them.
            SwitchState(false, ReopenSpeed);
            CallLater(nameof(ReOpen), ReopenDelay);
        }
        else
        {
            ClearPalettes();
            UpdatePalette(ModelsManager.instance?.selectedModel);
            if (!IsSwitchingState) SwitchState(false, -1f);
        }
        lastSelected = obj;
    }

    public void ReOpen() => SwitchState(true, ReopenSpeed);

    // Opening shows the choices as they are now: the palette may have changed them while the panel was closed.
    // An open panel keeps its lists unless they were made for another model (a reopen asked before the close ended).
    protected override void OnOpen()
    {
        var selected = ModelsManager.instance?.selectedModel;
        if (ActiveState && selected == _builtFor) return;
        ClearPalettes();
        UpdatePalette(selected);
    }

    /// <summary>Opens or closes the panel (the colour button's action).</summary>
    public void Toggle() => SwitchState(!ActiveState);

    public void ClearPalettes()
    {
        foreach (var list in instance_categories) DestroyNow(list);
        instance_categories.Clear();
    }

    public void UpdatePalette(ModelProperties? props)
    {
        // Recorded ahead of the early returns, so a model without configuration also counts as
        // handled when OnOpen compares it.
        _builtFor = props;
        // Leaving here skips the resize, so the panel keeps its former height; SetPos stops it
        // from sliding open for such a model.
        if (props is null || !props.hasConfiguration) return;
        if (colorList_template is null || button_template is null || colorListParent is null) return;
        foreach (var material in generatedMat) Destroy(material);
        generatedMat.Clear();
        var materials = props.subMaterials?.listMaterialConfiguration ?? [];
        var animations = props.SubAnims?.listAnimatorConfiguration ?? [];
        // Two material and one animation configuration give three slots: ids 0 and 1, then 2. The
        // fresh array also forgets the animators of the previous lists.
        lastPressedButton = new Animator?[materials.Count + animations.Count];
        int u = 0;
        foreach (var configuration in materials)
        {
            var entries = NewList("");
            // The handlers below capture a variable, not its value. Were they to use u, each would
            // see its final value, which equals the array's length, and OnPressButton would reject
            // it as out of range.
            int id = u;
            foreach (var property in configuration.listMaterialProperties)
            {
                if (property.material is not { } material)
                {
                    Log.Error(configuration.referenceMaterialName + ",  " + property.name + " = null");
                    continue;
                }
                // Adding 1 to the alpha makes a swatch opaque even when the stored colour is
                // transparent: 0 becomes 1, and 0.25 becomes 1.25.
                if (property.isTexture && material.MainTexture is Texture2D texture) SetPicture(SpriteOf(texture), Color.White);
                else SetPicture(null, property.color with { A = property.color.A + 1f });
                var anim = NewEntry(entries, property.name);
                anim.Item1.OnClick.AddListener(() =>
                {
                    // The model is looked up at the moment of the press, so the change goes to
                    // whichever one is selected then.
                    if (ModelsManager.instance?.selectedModel is { } model) ModelProperties.switchMaterial(model.SceneObject, material, configuration);
                    OnPressButton(id, anim.Item2);
                });
                // Highlights the entry in use as the list is built. If several share the reference
                // name, the last one wins, since OnPressButton clears the one before. Animation
                // lists have no such step and start without a highlight.
                if (property.name == configuration.referenceMaterialName) OnPressButton(id, anim.Item2);
            }
            u++;
        }
        foreach (var configuration in animations)
        {
            var entries = NewList(TranslationManager.GetTranslatedValue("ui.colour.animations"));
            int id = u;
            foreach (var property in configuration.listAnimProperties)
            {
                if (property.material?.MainTexture is Texture2D texture) SetPicture(SpriteOf(texture), Color.White);
                else
                {
                    Log.Error(configuration.referenceAnimName + ",  " + property.name + " = null");
                    // Alpha 0 hides the picture, yet the entry is still made and can be pressed by
                    // its name, whereas a material property without a material gets no entry.
                    SetPicture(Blank, new Color(1f, 1f, 1f, 0f));
                }
                var name = property.name;
                var anim = NewEntry(entries, name);
                anim.Item1.OnClick.AddListener(() =>
                {
                    Log.Info("changing anim for  " + name);
                    if (ModelsManager.instance?.selectedModel is { } model) ModelProperties.switchAnim(model.SceneObject, name);
                    OnPressButton(id, anim.Item2);
                });
            }
            u++;
        }
        UpdatePanelSize();
    }

    /// <summary>
    /// Relies on the template's child order: heading at 0, holder of the entries at 1. The clone is
    /// registered in instance_categories, or ClearPalettes would leave it behind.
    /// </summary>
    private Transform NewList(string title)
    {
        var list = Instantiation.Instantiate(colorList_template!, colorListParent);
        list.SetActive(true);
        instance_categories.Add(list);
        // A list without a title has no heading, nor the room of one.
        var heading = list.Transform.GetChild(0).SceneObject;
        if (heading.GetComponentInChildren<UiText>(includeInactive: true) is { } label) label.Content = title;
        heading.SetActive(title.Length > 0);
        return list.Transform.GetChild(1);
    }

    private void SetPicture(Sprite? sprite, Color color)
    {
        if (buttonImg_template is null) return;
        buttonImg_template.Sprite = sprite ?? _swatchShape;
        buttonImg_template.Color = color;
        // A picture keeps the entry's shape: the shape becomes its alpha mask.
        buttonImg_template.Material = sprite is not null && _swatchShape?.Texture is Texture2D shape ? MaskedBy(shape) : null;
    }

    private Material? _mask;

    /// <summary>
    /// Made on first use and shared by the picture entries; one material is enough because
    /// _swatchShape is set only in OnCreate. It is made again if it has been destroyed.
    /// </summary>
    private Material MaskedBy(Texture2D shape)
    {
        if (_mask is not null && Exists(_mask)) return _mask;
        _mask = new Material(ShaderRegistry.Find(ShaderRegistry.UIDefault)!, "Entry");
        _mask.SetTexture(Toolbar.AlphaTextureSlot, shape);
        return _mask;
    }

    /// <summary>
    /// Only the label loses its underscores: "dark_oak" reads "dark oak", while the object keeps
    /// the name "dark_oak".
    /// </summary>
    private (Button, Animator?) NewEntry(Transform entries, string name)
    {
        if (buttonText_template is not null) buttonText_template.Content = name.Replace('_', ' ');
        var entry = Instantiation.Instantiate(button_template!, entries);
        entry.Name = name;
        entry.SetActive(true);
        var anim = entry.GetComponent<Animator>();
        // A copy starts from the controller's own values, not the template's.
        if (anim is not null) anim.Controller = anim.Controller;
        return (entry.GetComponent<Button>()!, anim);
    }

    /// <summary>
    /// The previous entry is switched off before the new one is switched on, so pressing the same
    /// entry twice leaves it highlighted. A null animator just empties the slot.
    /// </summary>
    public void OnPressButton(int idList, Animator? anim)
    {
        if (idList < 0 || idList >= lastPressedButton.Length) return;
        if (lastPressedButton[idList] is { } previous && Exists(previous)) previous.SetBool(SelectedParameter, false);
        lastPressedButton[idList] = anim;
        anim?.SetBool(SelectedParameter, true);
    }

    public void UpdatePanelSize()
    {
        if (colorListParent is null || thisTrf is null) return;
        // The layout has to be settled first, or the height read next would not yet include the
        // lists just added. With lists 300 high and a PanelChrome of 40, the panel becomes 340
        // high; its width is kept.
        UiLayout.Settle(colorListParent);
        thisTrf.SizeDelta = new Vector2(thisTrf.SizeDelta.X, colorListParent.Rect.Height + PanelChrome);
    }

    public override void SetPos(float percent)
    {
        var selected = ModelsManager.instance?.selectedModel;
        // Only movement beyond the current position is refused, so a panel already open can still
        // close after the selection is lost.
        if (percent > activeValue && (selected is null || !selected.hasConfiguration)) return;
        base.SetPos(percent);
    }

    private static Sprite SpriteOf(Texture2D texture) => Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    private static Sprite Blank
    {
        get
        {
            // Shared by all panels through a static field, and rebuilt when either the sprite or
            // the texture under it has been destroyed.
            if (_blank is not null && Exists(_blank) && Exists(_blank.Texture)) return _blank;
            var texture = new Texture2D(4, 4);
            texture.SetPixels(Enumerable.Repeat(Color.White, 16).ToArray());
            texture.Apply();
            return _blank = SpriteOf(texture);
        }
    }
}
