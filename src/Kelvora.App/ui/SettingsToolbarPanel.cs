using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// The settings panel: who is signed in, the number of models and the app's version; it deletes every placed
/// model or every AR plane, resets AR, opens the contact link, and hides behind the version label the switch of
/// the diagnostic toasts.
/// </summary>
public sealed class SettingsToolbarPanel : PanelWrapper
{
    /// <summary>The setting that holds the contact and the support address, separated by a comma.</summary>
    public const string ContactSettingKey = "contact_addresses";
    public const string DefaultContact = "contact@kelvora.example,support@kelvora.example";
    public const int TapsForDebug = 3;

    public TextTranslatePrefix? text_name;
    public UiText? text_modelCnt;
    public UiText? text_version;
    public UiImage? userImg;
    public PanelWrapper? photoButton;
    public Sprite? userIcon;

    /// <summary>Debug mode: diagnostic toasts show only while it is on. Lives for the run of the app, off at start.</summary>
    public static bool DEBUG;

    public int clickOnversion;

    protected override void OnOpen()
    {
        ModelsManager.instance?.deselectModel();
        if (text_name is not null) text_name.Suffix = " " + WebApi.Name;
        if (text_modelCnt is not null) text_modelCnt.Content = WebApi.ModelsCount.ToString(CultureInfo.InvariantCulture);
        if (text_version is not null) text_version.Content = "v" + AppEnvironment.Version;
        if (userIcon is null && WebApi.Icon.Length > 0 && Decode(WebApi.Icon) is { } icon)
        {
            userIcon = icon;
            if (userImg is not null) userImg.Sprite = icon;
        }
        photoButton?.SwitchState(false, DefaultSmoothSpeed);
    }

    // The text after "base64,"; without it, or without a picture in it, the panel keeps its default figure.
    private static Sprite? Decode(string icon)
    {
        int at = icon.IndexOf("base64,", StringComparison.Ordinal);
        if (at < 0) return null;
        try
        {
            var texture = new Texture2D(2, 2);
            if (!texture.LoadImage(Convert.FromBase64String(icon[(at + "base64,".Length)..]))) return null;
            return Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        }
        catch (FormatException)
        {
            Log.Warning("The account icon is not Base64 text.");
            return null;
        }
    }

    // Its size follows the screen's shape: a resting panel keeps its place, open or closed, at the new size.
    protected override void OnEnable() => OrientationResolutionChanged.instance.OnResolutionChange += KeepPlace;

    protected override void OnDisable()
    {
        base.OnDisable();
        if (OrientationResolutionChanged.Existing is { } watcher) watcher.OnResolutionChange -= KeepPlace;
    }

    private void KeepPlace(Vector2 resolution)
    {
        if (!IsSwitchingState) SetPos(activeValue);
    }

    // A touch outside the interface while the panel is open brings back the default tools.
    protected override void OnUpdate()
    {
        if (activeValue > 0.5f && UtilsHitSomething.OnTouchNotUIScreen()) PanelManager.instance?.OpenDefaultPanel();
    }

    /// <summary>Removes every placed model; the catalogue's hidden templates stay, so models can be placed again.</summary>
    public void DeleteAllModels()
    {
        int removed = 0;
        if (SceneObject.Find(AppKelvoraProduct.ModelsContainerName) is { } models)
        {
            foreach (var category in models.Transform.Children.ToList())
                foreach (var child in category.Children.ToList())
                {
                    if (!child.SceneObject.ActiveInHierarchy) continue;
                    Destroy(child.SceneObject);
                    removed++;
                }
        }
        World.Assets.RequestUnloadUnusedAssets();
        Log.Info($"Delete all models : {removed} removed");
    }

    /// <summary>Drops every detected plane by resetting the AR session.</summary>
    public void DeleteAllArPlanes()
    {
        Log.Info("Delete all AR planes");
        SupportChecker.instance?.m_Session?.Reset();
    }

    public void ContactUs()
    {
        var addresses = AppEnvironment.Settings.GetString(ContactSettingKey);
        AppEnvironment.Urls.Open("mailto:" + (addresses.Length > 0 ? addresses : DefaultContact));
    }

    /// <summary>Every third tap on the version label switches the diagnostic toasts on; the next tap switches them off.</summary>
    public void DebugEnable(SceneObject caller)
    {
        clickOnversion++;
        DEBUG = clickOnversion % TapsForDebug == 0;
        if (DEBUG) clickOnversion = 0;
        if (caller.GetComponent<UiText>() is { } label) label.Color = DEBUG ? LoginScreens.Valid : Color.White;
    }
}
