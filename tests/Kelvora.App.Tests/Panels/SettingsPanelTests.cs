/*
 * Checks the settings panel in a PanelsSandbox: what it shows when opened, what its actions do,
 * and the layout and banner widgets. Most tests call the panel's methods directly and read its
 * fields, while opening and closing go through PanelManager and need time to pass for the slide.
 * The debug switch is static and outlives a sandbox, so the test that uses it resets it. Settings
 * and Find search the current world on each use, so they work only while a sandbox is alive.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using DiagnosticLog = Kelvora.Engine.Platform.Log;

namespace Kelvora.App.Tests.Panels;

/// <summary>The settings panel's account part and actions, its hidden debug switch, and the layout and banner widgets it is made of.</summary>
public sealed class SettingsPanelTests
{
    /// <summary>
    /// The panel is inactive until it is opened, so the search has to include inactive objects.
    /// </summary>
    private static SettingsToolbarPanel Settings => SceneObject.FindComponent<SettingsToolbarPanel>(includeInactive: true)!;

    /// <summary>
    /// Walks the whole world, so it also finds objects that are switched off, as the AR actions are
    /// without AR. A name that isn't there throws.
    /// </summary>
    private static SceneObject Find(string name) => World.Current.AllObjectsDepthFirst().First(o => o.Name == name);

    [Fact]
    public void Opening_shows_the_account_the_model_count_and_the_version_lets_the_selection_go_and_closes_the_screenshot_button()
    {
        using var app = new PanelsSandbox();
        WebPlayerPref.setName("Camille");
        var photo = new SceneObject("Photo").AddComponent<PanelWrapper>();
        // Puts the button in its shown position, so that its being inactive later is the work of
        // opening the settings.
        photo.SetPos(1f);
        Settings.photoButton = photo;
        app.OpenModel();

        app.Panels.ToggleSettingsPanel();
        app.StepSeconds(1.5f);
        Assert.True(Settings.ActiveState);
        // OpenModel left the chair selected, so an empty choice here comes from opening the panel.
        Assert.Null(app.Models.Manager.ChosenModel);
        Assert.Equal("Hello, Camille", Settings.text_name!.text!.Content);
        // The number is WebApi's count of models, not the number of copies placed in the scene.
        Assert.Equal(WebApi.ModelsCount.ToString(System.Globalization.CultureInfo.InvariantCulture), Settings.text_modelCnt!.Content);
        Assert.Equal("v" + AppEnvironment.Version, Settings.text_version!.Content);
        Assert.False(photo.ActiveState);

        // A touch outside the interface brings back the default tools.
        app.Tap(app.Nothing);
        Assert.Equal(app.Panels.defaultPanel, app.Panels.currentOpenedPanel);
        app.StepSeconds(1.5f);
        Assert.False(Settings.ActiveState);
    }

    [Theory]
    [InlineData("data:image/png;base64,", true)]
    [InlineData("", false)]
    [InlineData("no picture here", false)]
    [InlineData("data:image/png;base64,!!!not base64", false)]
    public void The_account_picture_comes_from_the_text_after_base64_and_anything_else_keeps_the_default_figure(string prefix, bool replaced)
    {
        using var app = new PanelsSandbox();
        // The sides differ, so a swapped width and height would show in the size check at the end.
        var picture = new Texture2D(3, 2);
        // Only the first case gets real PNG data after the marker. The others stand for an empty
        // text, a text without the marker, and a marker followed by something that isn't base64.
        string icon = prefix + (replaced ? Convert.ToBase64String(picture.EncodeToPNG()) : "");
        WebPlayerPref.setIcon(icon);
        var before = Settings.userImg!.Sprite;

        app.Panels.ToggleSettingsPanel();
        app.Step();
        // A text that can't be used must leave the very same sprite in place, and must not throw.
        Assert.Equal(replaced, Settings.userImg.Sprite != before);
        // The icon's rectangle takes the size of the picture, here 3 by 2.
        if (replaced) Assert.Equal((3f, 2f), (Settings.userIcon!.Rect.Width, Settings.userIcon.Rect.Height));
    }

    [Fact]
    public void Deleting_all_models_removes_every_opened_copy_keeps_the_templates_and_logs_it()
    {
        using var app = new PanelsSandbox();
        using var log = DiagnosticLog.Capture();
        var chair = app.Models.Template("Chair", Vector3.One, "Salon");
        var lamp = app.Models.Template("Lamp", Vector3.One, "Luminaire");
        // Two copies of the chair and one of the lamp make the 3 in the logged line. ToList
        // matters: without it the query would run again each time it is read, and would open new
        // copies during the checks.
        var copies = new[] { chair, chair, lamp }.Select(t =>
        {
            var copy = app.Models.Manager.cloneModel(t);
            app.Models.Manager.openNewModel(copy);
            return copy.SceneObject;
        }).ToList();
        app.Step();

        Settings.DeleteAllModels();
        app.Step();
        Assert.All(copies, copy => Assert.False(EngineObject.Exists(copy)));
        Assert.True(EngineObject.Exists(chair) && EngineObject.Exists(lamp));
        Assert.Contains("Delete all models : 3 removed", log.Texts);
        Assert.Null(app.Models.Manager.selectedModel);

        // The templates still give new copies.
        app.Models.Manager.openNewModel(app.Models.Manager.cloneModel(chair));
        // The list was emptied by the deletion, so the new copy must be alone in it.
        app.Step();
        Assert.Single(app.Models.Manager.getModelList);
    }

    [Fact]
    public void The_third_tap_on_the_version_switches_the_toasts_on_in_green_and_the_fourth_switches_them_off()
    {
        using var app = new PanelsSandbox();
        // The switch is static, so a value left by another test would shift the sequence.
        SettingsToolbarPanel.DEBUG = false;
        var version = Settings.text_version!;
        var seen = new List<(bool, Color)>();
        for (int tap = 0; tap < 4; tap++)
        {
            // State and colour are noted after each tap: off and white twice, on and green at the
            // third, off and white at the fourth.
            Settings.DebugEnable(version.SceneObject);
            seen.Add((SettingsToolbarPanel.DEBUG, version.Color));
        }
        // Reset before the assertion, so that a failure doesn't leave the toasts on for the tests
        // that follow.
        SettingsToolbarPanel.DEBUG = false;
        Assert.Equal([(false, Color.White), (false, Color.White), (true, LoginScreens.Valid), (false, Color.White)], seen);
    }

    [Theory]
    [InlineData("", "mailto:" + SettingsToolbarPanel.DefaultContact)]
    [InlineData("hello@shop.example,help@shop.example", "mailto:hello@shop.example,help@shop.example")]
    public void Contact_opens_a_mail_to_the_contact_and_support_addresses_of_the_settings(string setting, string opened)
    {
        using var app = new PanelsSandbox();
        // The empty case stores nothing, so the default address is used. A stored value follows
        // "mailto:" unchanged, comma included.
        if (setting.Length > 0) AppEnvironment.Settings.SetString(SettingsToolbarPanel.ContactSettingKey, setting);
        Settings.ContactUs();
        Assert.Equal([opened], ((RecordingUrlOpener)AppEnvironment.Urls).Opened);
    }

    [Fact]
    public void The_actions_that_need_an_ar_session_leave_the_list_without_one()
    {
        foreach (bool ar in new[] { false, true })
        {
            using var app = new PanelsSandbox(ar);
            // Both actions follow the AR support given to the sandbox, while contact stays in the
            // list either way.
            Assert.Equal(ar, Find(SettingsPanelScene.DeletePlanesName).ActiveSelf);
            Assert.Equal(ar, Find(SettingsPanelScene.ResetArName).ActiveSelf);
            Assert.True(Find(SettingsPanelScene.ContactName).ActiveSelf);
        }
    }

    [Fact]
    public void A_responsive_layout_takes_the_placement_of_the_screen_shape_and_keeps_its_own_where_none_was_captured()
    {
        using var app = new PanelsSandbox();
        var parent = SceneObject.Create<RectTransform>("Parent");
        var element = SceneObject.Create<RectTransform>("Element", parent.Transform);
        var rect = (RectTransform)element.Transform;
        // A starting size unlike the captured one, so that applying the record can be seen.
        rect.SizeDelta = new Vector2(10f, 10f);
        var responsive = element.AddComponent<ResponsiveRectTransform>();
        responsive.landscapePosition = new RectTransformValues { position = new Vector2(5f, 6f), sizeDelta = new Vector2(300f, 100f), anchormin = Vector2.One, anchormax = Vector2.One, rect = new Rect(0f, 0f, 300f, 100f) };

        // 1280 by 720 is wider than high, so the landscape record applies.
        responsive.UpdateResolution(new Vector2(1280f, 720f));
        Assert.Equal((new Vector2(5f, 6f), new Vector2(300f, 100f), Vector2.One), (rect.AnchoredPosition, rect.SizeDelta, rect.AnchorMin));
        // The portrait record was never captured: nothing moves.
        responsive.UpdateResolution(new Vector2(720f, 1280f));
        // The element keeps the landscape values it was just given; it doesn't go back to its
        // first size of 10 by 10.
        Assert.Equal((new Vector2(5f, 6f), new Vector2(300f, 100f)), (rect.AnchoredPosition, rect.SizeDelta));

        // Captured from a layout rectangle, it applies every part of it.
        var model = (RectTransform)SceneObject.Create<RectTransform>("Model", parent.Transform).Transform;
        (model.AnchorMin, model.AnchorMax, model.Pivot, model.AnchoredPosition, model.SizeDelta) = (Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(-32f, 400f));
        // The rotation is set as well, because a captured record carries it along with the
        // anchors, pivot, position and size.
        model.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        responsive.portraitPosition = new RectTransformValues(model) { rect = new Rect(0f, 0f, 1f, 1f) };
        responsive.UpdateResolution(new Vector2(720f, 1280f));
        Assert.Equal((model.AnchorMin, model.AnchorMax, model.Pivot, model.AnchoredPosition, model.SizeDelta), (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta));
        Assert.Equal(90f, rect.LocalEulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_banner_shows_its_plain_or_its_gradient_background_as_set(bool plain, bool gradient)
    {
        using var app = new PanelsSandbox();
        var banner = Find(SettingsPanelScene.BannerName).GetComponent<LogoBanner>()!;
        (banner.useColoredBackground, banner.colorBackground, banner.useGradientBackground) = (plain, Color.FromBytes(10, 20, 30), gradient);
        (banner.colorLeft, banner.colorRight) = (Color.FromBytes(1, 2, 3), Color.FromBytes(4, 5, 6));
        // The fields are set first, as this call is what applies them to the banner's children.
        banner.updateLogoBanner();

        var children = banner.Transform.Children.Select(c => c.SceneObject).ToList();
        // The children are taken by position: the plain background, the gradient, then a third
        // that shows in all three cases. Changing their order in the scene would break this.
        Assert.Equal((plain, gradient, true), (children[0].ActiveSelf, children[1].ActiveSelf, children[2].ActiveSelf));
        if (plain) Assert.Equal(Color.FromBytes(10, 20, 30), children[0].GetComponent<Image>()!.Color);
        if (gradient)
        {
            // The gradient runs sideways, so the right colour (4, 5, 6) goes in as the top colour
            // and the left one (1, 2, 3) as the bottom, with the horizontal value at 1.
            var material = children[1].GetComponent<Image>()!.Material!;
            Assert.Equal((Color.FromBytes(4, 5, 6), Color.FromBytes(1, 2, 3), 1f),
                (material.GetColor("_GradientTopColor"), material.GetColor("_GradientBottomColor"), material.GetFloat("_GradientHorizontal")));
        }
    }
}
