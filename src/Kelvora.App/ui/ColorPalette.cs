using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App;

/// <summary>
/// The pop-up of the "changeColor" button: one row of swatches per material configuration of the selected model.
/// A swatch is a button named after its choice; pressing it puts that material on the model.
/// </summary>
public sealed class ColorPalette : Component, IToolbarContextMenu
{
    public const string OnParameter = "on";
    public const float SwatchPitch = 70f;

    /// <summary>One swatch row per configuration; each row's parent is the row's frame.</summary>
    public RectTransform[] listToolbarParent = [];

    /// <summary>Swatch template: its first child's first child is the swatch image; a button lies below it.</summary>
    public SceneObject? paletteTemplate;

    public bool activeState;

    public Animator? anim;

    public List<Material> generatedMat = [];

    /// <summary>What shows while the pop-up is open; hidden while it is closed.</summary>
    public SceneObject? card;

    /// <summary>The ring colour of the swatch now in place; the others keep the template's.</summary>
    public Color currentRingColor = Color.FromBytes(0x2E, 0x6D, 0xB4);

    public bool ActiveState => activeState;

    // The choices the rows show.
    private ModelProperties.SubMaterials? _shown;

    protected override void OnCreate()
    {
        anim ??= GetComponent<Animator>();
        Apply();
    }

    public void Open()
    {
        if (!activeState) SwitchState();
    }

    public void Close()
    {
        if (activeState) SwitchState();
    }

    public void SwitchState()
    {
        activeState = !activeState;
        Apply();
    }

    private void Apply()
    {
        if (Exists(anim)) anim.SetBool(OnParameter, activeState);
        // The colour panel may have changed the choices while the pop-up was closed.
        if (activeState) MarkCurrent();
        if (!Exists(card)) return;
        card.SetActive(activeState);
        if (activeState && card.Transform is RectTransform rect) UiLayout.Settle(rect);
    }

    /// <summary>Destroys every swatch and hides every row.</summary>
    public void ClearPalettes()
    {
        foreach (var row in listToolbarParent)
        {
            if (!Exists(row)) continue;
            foreach (var child in row.Children.ToList()) DestroyNow(child.SceneObject);
            row.Parent?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Refills the rows from a model's material choices.</summary>
    public void UpdatePalette(ModelProperties.SubMaterials? materials)
    {
        ClearPalettes();
        _shown = materials;
        if (materials is null) return;
        foreach (var material in generatedMat) Destroy(material);
        generatedMat.Clear();
        var configurations = materials.listMaterialConfiguration;
        for (int i = 0; i < configurations.Count; i++)
        {
            if (i >= listToolbarParent.Length)
            {
                Log.Warning("ColorPalette: no row left for " + configurations[i].referenceMaterialName);
                break;
            }
            var row = listToolbarParent[i];
            var configuration = configurations[i];
            foreach (var property in configuration.listMaterialProperties)
            {
                if (property.material is not { } material)
                {
                    Log.Error(configuration.referenceMaterialName + ",  " + property.name + " = null");
                    continue;
                }
                if (paletteTemplate is null) continue;
                var swatch = Instantiation.Instantiate(paletteTemplate, row);
                swatch.Name = property.name;
                swatch.SetActive(true);
                row.Parent?.SceneObject.SetActive(true);
                ShowSwatch(swatch, property, material);
                swatch.GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(() =>
                {
                    Apply(configuration, material);
                    MarkCurrent(row, configuration);
                });
            }
            MarkCurrent(row, configuration);
            row.SizeDelta = new Vector2(SwatchPitch * configuration.listMaterialProperties.Count - 1f, row.SizeDelta.Y);
        }
    }

    private void MarkCurrent()
    {
        var configurations = _shown?.listMaterialConfiguration ?? [];
        for (int i = 0; i < configurations.Count && i < listToolbarParent.Length; i++)
            if (Exists(listToolbarParent[i])) MarkCurrent(listToolbarParent[i], configurations[i]);
    }

    // The first child of a swatch is its ring.
    private void MarkCurrent(RectTransform row, ModelProperties.SubMaterials.MaterialConfiguration configuration)
    {
        var normal = Ring(paletteTemplate?.Transform)?.Color ?? Color.White;
        foreach (var swatch in row.Children)
            if (Ring(swatch) is { } ring) ring.Color = swatch.SceneObject.Name == configuration.referenceMaterialName ? currentRingColor : normal;
    }

    private static UiImage? Ring(Transform? swatch) =>
        swatch is { ChildCount: > 0 } ? swatch.GetChild(0).SceneObject.GetComponent<UiImage>() : null;

    private void ShowSwatch(SceneObject swatch, ModelProperties.SubMaterials.MaterialConfiguration.PropertyMaterial property, Material material)
    {
        if (swatch.Transform.ChildCount == 0 || swatch.Transform.GetChild(0).ChildCount == 0) return;
        if (swatch.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<UiImage>() is not { } image) return;
        if (property.isTexture && material.MainTexture is Texture2D texture)
        {
            // The picture keeps the swatch's shape: the shape becomes its alpha mask.
            if (image.Sprite?.Texture is Texture2D shape) image.Material = MaskedBy(shape);
            image.Sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            image.Color = Color.White;
            return;
        }
        var c = property.color;
        image.Color = new Color(c.R, c.G, c.B, c.A + 1f);
    }

    private Material MaskedBy(Texture2D shape)
    {
        var material = new Material(ShaderRegistry.Find(ShaderRegistry.UIDefault)!, "Swatch");
        material.SetTexture(Toolbar.AlphaTextureSlot, shape);
        generatedMat.Add(material);
        return material;
    }

    private void Apply(ModelProperties.SubMaterials.MaterialConfiguration configuration, Material material)
    {
        // A press in the pop-up is a use of the bar: it keeps the bar from hiding meanwhile.
        GetComponentInParent<Toolbar>()?._getRootToolbar()._resetTimeOutAutoHide();
        if (ModelsManager.instance?.selectedModel is { } model) ModelProperties.switchMaterial(model.SceneObject, material, configuration);
    }
}
