/*
 * Checks that the palette, the colour panel and the sofa's materials stay in step whichever of
 * them a choice is made through. Screen builds the bottom bar, palette and panel in a sandbox, and
 * OpenSofa then opens a configured sofa in it, so it has to run second. The tests press swatches
 * or entries, or call ModelProperties.switchMaterial directly, then read the result from the
 * seat's materials, the ring colours (Marked) and the animator states (Selected). Frames are
 * stepped by hand between an action and the checks that depend on animation.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.App.Tests.Models;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Toolbars;

/// <summary>The palette above the bottom bar and the colour panel, on the main screen's own parts.</summary>
public sealed class ColourChoiceTests
{
    /// <summary>
    /// Two lists, fabrics then woods, in the order the palette rows and panel categories are
    /// indexed below. "Manquant" is listed but gets no material in OpenSofa, which makes it the
    /// missing choice: the wood list names three entries and two can be shown.
    /// </summary>
    private const string Choices = """
        {"listMaterialConfiguration":[
          {"referenceMaterialName":"Tissu_Gris","listMaterialProperties":[
            {"name":"Tissu_Gris","color":{"r":0.5,"g":0.5,"b":0.5,"a":0}},{"name":"Tissu_Bleu"},{"name":"Tissu_Vert"}]},
          {"referenceMaterialName":"Bois","listMaterialProperties":[{"name":"Bois"},{"name":"Manquant"},{"name":"Noyer"}]}]}
        """;

    private static Material Mat(string name) => new(ShaderRegistry.Find(ShaderRegistry.Standard)!, name);

    /// <summary>An opened sofa whose seat wears "Tissu_Gris" and legs "Bois", with the choices above.</summary>
    private static (ModelProperties Sofa, MeshRenderer Seat) OpenSofa(ModelsSandbox app)
    {
        // The template is dressed and configured before it is cloned; the tests then read the
        // choices and materials from the opened copy.
        var template = app.Template("Sofa", Vector3.One);
        // Keys are lower-case asset paths while each material keeps its own spelling: "Tissu_Gris"
        // is stored under "assets/materials/tissu_gris.mat".
        var archive = new[] { "Tissu_Gris", "Tissu_Bleu", "Tissu_Vert", "Bois", "Noyer" }.ToDictionary(n => "assets/materials/" + n.ToLowerInvariant() + ".mat", Mat);
        // Slot 0 wears the fabric and slot 1 the wood on one renderer, so SharedMaterials[0]
        // follows the first list and SharedMaterials[1] the second. Both names must match a
        // referenceMaterialName in Choices.
        template.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.SharedMaterials = [archive["assets/materials/tissu_gris.mat"], archive["assets/materials/bois.mat"]];
        template.GetComponent<ModelProperties>()!.initMaterialConfiguration(Choices, archive, "sofa");
        var copy = app.Manager.cloneModel(template);
        app.Manager.openNewModel(copy);
        app.Step();
        return (copy.GetComponent<ModelProperties>()!, copy.GetComponentInChildren<MeshRenderer>()!);
    }

    private static ModelsSandbox Screen()
    {
        // The bar and its two buttons exist under their expected names before BottomBarScene.Dress
        // runs on the toolbar, and the step at the end runs a first frame before a test touches
        // the screen.
        var app = new ModelsSandbox(withPanels: true);
        var canvas = SceneObject.Create<RectTransform>("AR_UI");
        canvas.AddComponent<Canvas>();
        var bar = SceneObject.Create<RectTransform>(Toolbar.BottomBarName, canvas.Transform);
        var toolbar = bar.AddComponent<Toolbar>();
        foreach (var name in new[] { StartupScene.RecenterButtonName, StartupScene.ChangeColorButtonName })
            SceneObject.Create<RectTransform>(name, bar.Transform).AddComponent<Image>();
        BottomBarScene.Dress(toolbar);
        ColourPanelScene.Build();
        app.Step();
        return app;
    }

    /// <summary>
    /// Searched again at each use, inactive objects included, because the tests also need the
    /// palette while it is closed.
    /// </summary>
    private static ColorPalette Palette => SceneObject.FindComponent<ColorPalette>(includeInactive: true)!;

    [Fact]
    public void Selecting_a_sofa_fills_the_palette_and_its_swatches_put_their_material_on_the_sofa()
    {
        using var app = Screen();
        var bar = SceneObject.Find(Toolbar.BottomBarName)!.GetComponent<Toolbar>()!;
        Assert.False(bar[StartupScene.ChangeColorButtonName]!.IsEnable);
        var (sofa, seat) = OpenSofa(app);

        Assert.True(bar[StartupScene.ChangeColorButtonName]!.IsEnable);
        Assert.True(bar[StartupScene.RecenterButtonName]!.IsEnable);
        var rows = Palette.listToolbarParent;
        Assert.Equal(["Tissu_Gris", "Tissu_Bleu", "Tissu_Vert"], rows[0].Children.Select(c => c.SceneObject.Name));
        // The missing choice is left out of its row, which keeps the width of three.
        Assert.Equal(["Bois", "Noyer"], rows[1].Children.Select(c => c.SceneObject.Name));
        Assert.Equal(209f, rows[0].SizeDelta.X);
        Assert.Equal(209f, rows[1].SizeDelta.X);
        // Choices has two lists, so the third row has nothing to show. Its parent is what gets
        // hidden, hence the check there and not on the row.
        Assert.False(rows[2].Parent!.SceneObject.ActiveSelf);

        bar[StartupScene.ChangeColorButtonName]!.button!.Press();
        Assert.True(Palette.ActiveState);
        Assert.Equal(["Tissu_Gris"], Marked(rows[0]));
        Assert.Equal(["Bois"], Marked(rows[1]));
        // Child 1 is "Tissu_Bleu" by the order checked above. The press must change slot 0 and the
        // fabric mark while the wood row keeps its own.
        rows[0].GetChild(1).SceneObject.GetComponent<Button>()!.Press();
        Assert.Equal("Tissu_Bleu", seat.SharedMaterials[0].Name);
        Assert.Equal(["Tissu_Bleu"], Marked(rows[0]));
        Assert.Equal(["Bois"], Marked(rows[1]));
        rows[0].GetChild(2).SceneObject.GetComponent<Button>()!.Press();
        Assert.Equal(["Tissu_Vert", "Bois"], seat.SharedMaterials.Select(m => m.Name));
        Assert.Equal(["Tissu_Vert", "Bois"], sofa.currentMaterialNames);

        // A choice made elsewhere while the pop-up is closed is the one it marks when it opens.
        Palette.Close();
        // The wood is looked up by name because positions differ: "Noyer" is third in Choices but
        // second in the palette row.
        var woods = sofa.subMaterials!.listMaterialConfiguration[1];
        ModelProperties.switchMaterial(sofa.SceneObject, woods.listMaterialProperties.First(p => p.name == "Noyer").material!, woods);
        Palette.Open();
        Assert.Equal(["Noyer"], Marked(rows[1]));
        Assert.Equal(["Tissu_Vert"], Marked(rows[0]));

        // Letting the sofa go closes the palette and disables its button.
        app.Manager.deselectModel();
        // The palette was left open by the step before, so this shows that deselecting closes it.
        Assert.False(Palette.ActiveState);
        Assert.False(bar[StartupScene.ChangeColorButtonName]!.IsEnable);
    }

    [Fact]
    public void The_panel_highlights_the_current_choice_of_each_list_and_moves_the_highlight_on_a_press()
    {
        using var app = Screen();
        var (_, seat) = OpenSofa(app);
        var panel = ColorToolbarPanel.Instance!;
        Assert.Equal(2, panel.instance_categories.Count);
        // Child 1 of a category holds its entries, each named after its material.
        var fabrics = panel.instance_categories[0].Transform.GetChild(1);
        var woods = panel.instance_categories[1].Transform.GetChild(1);
        // The panel is as tall as its lists (14 apart, under its header); a list without a title keeps no room for one.
        float Height(Transform t) => ((RectTransform)t).Rect.Height;
        Assert.Equal([Height(fabrics), Height(woods)], panel.instance_categories.Select(l => Height(l.Transform)));
        Assert.True(Height(fabrics) > Height(woods) && Height(woods) > 0f, $"{Height(fabrics)} {Height(woods)}");
        // Compared to one decimal. Lists of 90 and 60 units, for instance, would need 90 + 14 + 60
        // = 164 units plus PanelChrome.
        Assert.Equal(Height(fabrics) + 14f + Height(woods) + panel.PanelChrome, panel.thisTrf!.SizeDelta.Y, 1);
        // Selected reads the animator's current state, so frames are run before it is asked; the
        // same goes after the press below.
        app.Step(2);
        Assert.True(Selected(fabrics, "Tissu_Gris"));
        Assert.True(Selected(woods, "Bois"));

        fabrics.Find("Tissu_Bleu")!.SceneObject.GetComponent<Button>()!.Press();
        app.Step(2);
        Assert.Equal("Tissu_Bleu", seat.SharedMaterials[0].Name);
        Assert.False(Selected(fabrics, "Tissu_Gris"));
        Assert.True(Selected(fabrics, "Tissu_Bleu"));
        Assert.True(Selected(woods, "Bois"));

        // The same model selected again keeps the lists it has.
        var lists = panel.instance_categories.ToList();
        // The list was copied just before, so lists rebuilt by this call would show up as
        // different elements instead of being compared with themselves.
        panel.OnModelSelectionChanged(app.Manager.selectedModel);
        Assert.Equal(lists, panel.instance_categories);

        // A choice made elsewhere (the palette) while the panel is closed is the one it shows when it opens.
        var configuration = app.Manager.selectedModel!.subMaterials!.listMaterialConfiguration[0];
        ModelProperties.switchMaterial(app.Manager.selectedModel.SceneObject, configuration.listMaterialProperties.First(p => p.name == "Tissu_Vert").material!, configuration);
        PanelManager.instance!.ToggleColorPanel();
        app.StepSeconds(1f);
        Assert.True(panel.ActiveState);
        // Looked up again after the opening, so that the check does not rest on entries from
        // before it.
        fabrics = panel.instance_categories[0].Transform.GetChild(1);
        Assert.True(Selected(fabrics, "Tissu_Vert"));
        Assert.False(Selected(fabrics, "Tissu_Bleu"));
    }

    [Fact]
    public void An_open_asked_while_the_panel_closes_for_another_model_shows_that_models_choices()
    {
        using var app = Screen();
        var (first, _) = OpenSofa(app);
        var fabricsOfFirst = first.subMaterials!.listMaterialConfiguration[0];
        // The first sofa is moved to "Tissu_Vert" while the second stays on "Tissu_Gris", so the
        // highlighted fabric tells which model the panel is showing.
        ModelProperties.switchMaterial(first.SceneObject, fabricsOfFirst.listMaterialProperties.First(p => p.name == "Tissu_Vert").material!, fabricsOfFirst);
        OpenSofa(app);
        var panel = ColorToolbarPanel.Instance!;
        PanelManager.instance!.ToggleColorPanel();
        app.StepSeconds(1f);
        Assert.True(Selected(panel.instance_categories[0].Transform.GetChild(1), "Tissu_Gris"));

        // Selecting the other model while the panel is open starts its closing. A single frame is
        // run before SwitchState(true), so the request to open arrives during that closing; a
        // longer wait would test a plain reopening.
        app.Manager.setSelectedModel(first);
        app.Step();
        panel.SwitchState(true);
        app.StepSeconds(1f);

        Assert.True(panel.ActiveState);
        // Two lists and not four: those of the second sofa must be gone once the first sofa's are
        // shown.
        Assert.Equal(2, panel.instance_categories.Count);
        var fabrics = panel.instance_categories[0].Transform.GetChild(1);
        Assert.True(Selected(fabrics, "Tissu_Vert"));
        Assert.False(Selected(fabrics, "Tissu_Gris"));
    }

    /// <summary>The swatches of a palette row whose ring shows them as the one in place.</summary>
    private static IEnumerable<string> Marked(RectTransform row) =>
        row.Children.Where(s => s.GetChild(0).SceneObject.GetComponent<Image>()!.Color == Palette.currentRingColor).Select(s => s.SceneObject.Name);

    /// <summary>
    /// Expects the entry to exist: a wrong name fails on the null result of Find and does not
    /// return false.
    /// </summary>
    private static bool Selected(Transform entries, string name) =>
        entries.Find(name)!.SceneObject.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Selected");

    [Fact]
    public void The_panel_does_not_open_without_a_model_to_dress()
    {
        // No sofa is opened yet, so the first toggle has no model to work on. Repeating the same
        // toggle after OpenSofa shows that the missing model is what kept the panel shut.
        using var app = Screen();
        var panel = ColorToolbarPanel.Instance!;
        PanelManager.instance!.ToggleColorPanel();
        app.StepSeconds(1f);
        Assert.False(panel.ActiveState);
        OpenSofa(app);
        PanelManager.instance.ToggleColorPanel();
        app.StepSeconds(1f);
        Assert.True(panel.ActiveState);
    }

    [Fact]
    public void A_disabled_entry_is_tinted_with_its_normal_colour()
    {
        using var app = Screen();
        OpenSofa(app);
        var entry = ColorToolbarPanel.Instance!.instance_categories[0].Transform.GetChild(1).GetChild(0).SceneObject;
        var button = entry.GetComponent<ButtonChildGraphics>()!;
        var label = entry.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        // Read before the button is disabled, so the expected colour comes from the recorded value
        // and not from the label's tinted one.
        var recorded = button.colorDic[label.SceneObject];
        button.Interactable = false;
        app.StepSeconds(0.5f);
        // The expected tint is NormalColor times the recorded colour, even though the button is no
        // longer interactable.
        Assert.Equal(button.Colors.NormalColor * recorded, label.Color);
    }
}
