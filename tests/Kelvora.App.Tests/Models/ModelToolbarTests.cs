/*
 * Checks how the models panel files products into category sections, orders and replaces their
 * buttons, opens and closes sections, and shows loading progress. Each test builds a ModelsSandbox
 * with panels, hands AddModel an info with an inactive box as template, and reads the result from
 * the panel's own collections. Slides and the gauge only move when the sandbox steps the world, so
 * those tests step before asserting, while button order is read straight after the add. The
 * sandbox must be built with withPanels true, because Panel throws when there is no toolbar
 * instance.
 */
using System.Globalization;
using System.Numerics;
using Kelvora.App;
using Kelvora.App.Tests.Localisation;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Models;

public sealed class ModelToolbarTests
{
    /// <summary>
    /// Reads the children in sibling order, so the result is the order on screen and not the order
    /// of a dictionary.
    /// </summary>
    private static List<string> Buttons(UI_ModelCategory section) =>
        section.contentParent.Children.Select(c => c.SceneObject.Name).ToList();

    /// <summary>
    /// Each section puts two children in this list, its header button and then its content.
    /// </summary>
    private static List<string> ListOrder(ModelToolbar panel) =>
        panel.parentList!.Children.Select(c => c.SceneObject.Name).ToList();

    [Fact]
    public void Sections_keep_the_order_of_their_first_model_and_only_the_first_opens_by_itself()
    {
        using var app = new ModelsSandbox(withPanels: true);
        var panel = app.Panel;

        // "Chambre" comes first and third, so four models must give three sections, with the late
        // "Chevet Mila" joining the first one.
        foreach (var (name, category) in new[] { ("Lit Sora", "Chambre"), ("Canapé Alba", "Salon"), ("Chevet Mila", "Chambre"), ("Table Nova", "Salle à manger") })
            panel.AddModel(ModelsSandbox.Info(name, category, app.Template(name, Vector3.One, category)));
        // 120 frames of 1/60 s are two seconds, enough for the opening slide to settle before
        // heights and angles are read.
        app.Step(120);

        Assert.Equal(["Chambre_categ_button", "Chambre_categ_content", "Salon_categ_button", "Salon_categ_content",
            "Salle à manger_categ_button", "Salle à manger_categ_content"], ListOrder(panel));
        Assert.Equal([true, false, false], panel.categs.Values.Select(s => s.PannelState));
        var first = panel.categs["Chambre"];
        Assert.True(first.contentMask.SceneObject.ActiveSelf);
        // Opened to fit both buttons, the second added after it was open.
        Assert.InRange(first.contentMask.Rect.Height, first.contentParent.Rect.Height - 0.2f, first.contentParent.Rect.Height + 0.2f);
        // Guards the range check above, which would also pass if both heights had collapsed to
        // about zero.
        Assert.True(first.contentParent.Rect.Height > 150f);
        // An open section's arrow rests at 0 degrees; a closed one's is at 90, as the next test
        // checks.
        Assert.Equal(0f, first.arrow.Transform.LocalEulerAngles.Z, 1);
        Assert.False(panel.categs["Salon"].contentMask.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Pressing_headers_opens_one_section_at_a_time_and_an_open_one_closes()
    {
        using var app = new ModelsSandbox(withPanels: true);
        var panel = app.Panel;
        panel.AddModel(ModelsSandbox.Info("Lit Sora", "Chambre", app.Template("Lit Sora", Vector3.One, "Chambre")));
        panel.AddModel(ModelsSandbox.Info("Canapé Alba", "Salon", app.Template("Canapé Alba", Vector3.One, "Salon")));
        app.Step(90);
        var (bedroom, living) = (panel.categs["Chambre"], panel.categs["Salon"]);

        // The bedroom section is already open as the first one added, so this single press has to
        // open one section and close the other.
        living.button.Press();
        app.Step(120);
        Assert.Equal((false, true), (bedroom.PannelState, living.PannelState));
        Assert.False(bedroom.contentMask.SceneObject.ActiveSelf);
        Assert.Equal(90f, bedroom.arrow.Transform.LocalEulerAngles.Z, 1);

        // Pressing the open header again leaves no section open; the bedroom one must not come
        // back in its place.
        living.button.Press();
        app.Step(120);
        Assert.Equal((false, false), (bedroom.PannelState, living.PannelState));
        Assert.False(living.contentMask.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Étagère Lune|Canapé Alba|Fauteuil Mona|Buffet Cèdre|Desserte Ilo")]
    [InlineData("Desserte Ilo|Buffet Cèdre|Fauteuil Mona|Étagère Lune|Canapé Alba")]
    [InlineData("Buffet Cèdre|Canapé Alba|Desserte Ilo|Étagère Lune|Fauteuil Mona")]
    public void Buttons_are_in_name_order_of_the_culture_whatever_the_order_of_arrival(string arrivalOrder)
    {
        var arrivals = arrivalOrder.Split('|');
        // Pinned before any model is added, because the sort is expected to follow the current
        // culture and would otherwise depend on the machine running the test.
        using var culture = new PinnedCulture("fr-FR");
        using var app = new ModelsSandbox(withPanels: true);
        var panel = app.Panel;

        // No frame is stepped after this, so each add must put its button in the right place at
        // once.
        foreach (var name in arrivals) panel.AddModel(ModelsSandbox.Info(name, "Salon", app.Template(name, Vector3.One)));

        // "É" sorts with "E", not after "Z" as an ordinal comparison would put it.
        Assert.Equal(["Buffet Cèdre", "Canapé Alba", "Desserte Ilo", "Étagère Lune", "Fauteuil Mona"], Buttons(panel.categs["Salon"]));
    }

    [Fact]
    public void The_same_model_added_again_keeps_one_button_in_the_old_ones_place()
    {
        using var app = new ModelsSandbox(withPanels: true);
        var panel = app.Panel;
        foreach (var name in new[] { "Armoire Duo", "Buffet Cèdre", "Canapé Alba" })
            panel.AddModel(ModelsSandbox.Info(name, "Salon", app.Template(name, Vector3.One)));
        // The key is a fresh info without a template, so the lookup only works while equality of
        // infos ignores the template. The button is kept here to check later that it is gone.
        var oldButton = panel.modelList[ModelsSandbox.Info("Buffet Cèdre")];

        var again = app.Template("Buffet Cèdre", Vector3.One);
        panel.AddModel(ModelsSandbox.Info("Buffet Cèdre", "Salon", again));

        Assert.Equal(["Armoire Duo", "Buffet Cèdre", "Canapé Alba"], Buttons(panel.categs["Salon"]));
        Assert.Equal(3, panel.modelList.Count);
        // A destroyed engine object still has a non-null C# reference, so its end is asked of the
        // engine.
        Assert.False(EngineObject.Exists(oldButton));
        var button = panel.modelList[ModelsSandbox.Info("Buffet Cèdre")];
        Assert.Equal(1, button.Transform.SiblingIndex);
        // Its press copies the new template.
        button.GetComponent<Button>()!.Press();
        Assert.Equal(again.Transform.Parent, app.Manager.ChosenModel!.Transform.Parent);
        Assert.Equal(again.Name, app.Manager.ChosenModel.SceneObject.Name);
    }

    [Fact]
    public void The_gauge_eases_to_three_quarters_with_three_of_four_and_keeps_its_share_while_nothing_is_expected()
    {
        using var app = new ModelsSandbox(withPanels: true);
        var panel = app.Panel;
        // Three models added out of four expected give a share of 3 / 4 = 0.75.
        WebApi._modelsCount = 4;
        foreach (var name in new[] { "A", "B", "C" }) panel.AddModel(ModelsSandbox.Info(name, "Salon", app.Template(name, Vector3.One)));

        app.Step(1);
        Assert.Equal(0.75f, panel.percentLoaded);
        // After one frame the smoothed value has covered 4 to 5.3 percent of the way to 0.75,
        // which shows that it eases and does not jump.
        Assert.InRange(panel.percentLoaded_smooth, 0.03f, 0.04f);
        app.StepSeconds(4f);
        Assert.Equal(0.75f, panel.percentLoaded_smooth, 3);
        Assert.Equal("75%", panel.loadingPercent!.Content);
        Assert.Equal(0.75f, panel.eyeLoading!.Material!.GetFloat(ModelToolbar.GaugeProperty), 3);

        // A count of zero leaves nothing to divide by; the panel must keep its last share and not
        // turn 3 / 0 into infinity.
        WebApi._modelsCount = 0;
        app.StepSeconds(1f);
        Assert.Equal(0.75f, panel.percentLoaded);
    }

    /// <summary>
    /// The shares are exact in binary, so 12.5, 37.5 and 62.5 are true ties. They go to 12, 38 and
    /// 62, where rounding away from zero would give 13 and 63.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.625f, "62%")]
    [InlineData(0f, "0%")]
    [InlineData(1f, "100%")]
    public void The_percentage_rounds_halves_to_the_even_neighbour(float share, string text) =>
        Assert.Equal(text, ModelToolbar.PercentText(share));

    [Fact]
    public void After_the_scene_is_emptied_no_button_keeps_a_destroyed_template_and_a_returning_model_has_one_button()
    {
        using var app = new ModelsSandbox(withPanels: true);
        var panel = app.Panel;
        panel.AddModel(ModelsSandbox.Info("Lit Sora", "Chambre", app.Template("Lit Sora", Vector3.One, "Chambre")));
        panel.AddModel(ModelsSandbox.Info("Canapé Alba", "Salon", app.Template("Canapé Alba", Vector3.One, "Salon")));
        // The component is fetched before the removal, so that the test still holds it once its
        // model is gone.
        var staleButton = panel.modelList[ModelsSandbox.Info("Canapé Alba", "Salon")].GetComponent<Button>()!;

        // This new Connection is given neither the manager nor the panel, so the removal has to
        // reach them through shared state.
        new Connection().RemoveAll3dModels();
        // A press kept from before copies nothing.
        staleButton.Press();
        Assert.Empty(app.Manager.getModels(false));
        Assert.Empty(panel.modelList);
        // The emptied sections stay in the dictionary and only their headers are hidden, which
        // lets a returning category reuse its section.
        Assert.All(panel.categs.Values, s => Assert.False(s.button.SceneObject.ActiveSelf));

        panel.AddModel(ModelsSandbox.Info("Canapé Alba", "Salon", app.Template("Canapé Alba", Vector3.One, "Salon")));

        Assert.Single(panel.modelList);
        Assert.Equal(["Canapé Alba"], Buttons(panel.categs["Salon"]));
        Assert.True(panel.categs["Salon"].button.SceneObject.ActiveSelf);
        // Only the category that got a model back shows its header again.
        Assert.False(panel.categs["Chambre"].button.SceneObject.ActiveSelf);
    }
}
