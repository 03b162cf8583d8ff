/*
 * Drives an account panel whose widgets are looked up by name in the hierarchy each time they are
 * needed, so an absent widget is passed over instead of raising an error. Creation attaches the
 * button handlers, start makes the listed panel images transparent and fills in the version, and
 * the property setters write straight to their label or picture. Close and logout deactivate the
 * scene object and then invoke a delegate supplied from outside, while the icon button goes
 * through a coroutine that first consults WebApi.isSynchronizing. Label formats come from the
 * translations, with the public string fields as fallback.
 */
using System.Collections;
using System.Globalization;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;
using UiText = Kelvora.Engine.UI.Text;

namespace Kelvora.App;

/// <summary>
/// The account screen on "CanvasInfos": greets the user, shows the number of models and the app version,
/// and offers close, logout and a forced synchronisation, whose actions the connection flow installs.
/// </summary>
public sealed class InfoUI : Component
{
    public const string NameText = "Name";
    public const string ModelsCountText = "ModelsCount";
    public const string AppVersionText = "AppVersion";
    public const string IconName = "Icon";
    public const string CloseButtonName = "ButtonClose";
    public const string LogoutButtonName = "ButtonLogout";
    public const string IconButtonName = "ButtonIcon";

    private static readonly string[] _clearedAtStart = ["PanelHello", "PanelIcon", "PanelInfo", "PanelLogout", "PanelClose"];

    public Action? clickClose;
    public Action? clickLogout;
    public Action? clickForceSynchro;

    public string _Name = "Hello {0},";
    public string _info = "Models Count: ";
    public string _appVersion = "Version : {0}";
    public int _modelCount = -1;

    /// <summary>Shows "Hello {0}," with the name.</summary>
    public new string Name
    {
        set
        {
            // The text is built at assignment, so a later language change shows only once the name
            // is set again; "Ana" with the fallback format gives "Hello Ana,".
            if (Find<UiText>(NameText) is { } label) label.Content = string.Format(CultureInfo.CurrentCulture, Format("ui.account.hello", _Name), value);
        }
    }

    /// <summary>The account picture takes this material, and shows the picture it carries (the profile's).</summary>
    public Material? IconMaterial
    {
        set
        {
            if (Find<UiImage>(IconName) is not { } icon) return;
            icon.Material = value;
            // With a null material, or one whose main texture is not a Texture2D, the previous
            // sprite stays.
            if (value?.MainTexture is Texture2D picture)
                icon.Sprite = Sprite.Create(picture, new Rect(0f, 0f, picture.Width, picture.Height), new System.Numerics.Vector2(0.5f, 0.5f));
        }
    }

    public int ModelCount
    {
        set
        {
            _modelCount = value;
            // The number is appended, not placed by a {0}: 12 with the fallback gives "Models
            // Count: 12".
            if (Find<UiText>(ModelsCountText) is { } label) label.Content = Format("ui.account.modelscount", _info) + value.ToString(CultureInfo.CurrentCulture);
        }
    }

    protected override void OnCreate()
    {
        Find<Button>(CloseButtonName)?.OnClick.AddListener(onClickClose);
        Find<Button>(LogoutButtonName)?.OnClick.AddListener(OnClickLogout);
        Find<Button>(IconButtonName)?.OnClick.AddListener(onClickIcon);
    }

    protected override void OnStart()
    {
        foreach (var name in _clearedAtStart)
            if (Find<UiImage>(name) is { } image) image.Color = new Kelvora.Engine.Mathematics.Color(0f, 0f, 0f, 0f);
        if (Find<UiText>(AppVersionText) is { } version)
            version.Content = string.Format(CultureInfo.CurrentCulture, Format("ui.account.version", _appVersion), AppEnvironment.Version);
    }

    public void onClickClose()
    {
        Log.Info("Close");
        // Hidden before the callback runs, so a callback that shows this object again has the last
        // word.
        SceneObject.SetActive(false);
        clickClose?.Invoke();
    }

    public void OnClickLogout()
    {
        // A running synchronisation changes only the log; logout proceeds either way.
        if (WebApi.isSynchronizing) Log.Info("Forcing disconnect..");
        Log.Info("LogOut");
        SceneObject.SetActive(false);
        clickLogout?.Invoke();
    }

    public void onClickIcon()
    {
        Log.Info("@@ Force UpdateSynchro");
        StartTask(ForceSynchro());
    }

    private IEnumerator ForceSynchro()
    {
        // The running check comes before the yield, but clickForceSynchro is read after it, so a
        // delegate installed in between is used.
        if (WebApi.isSynchronizing) yield break;
        yield return null;
        if (clickForceSynchro is null) Log.Info("InfoUI:clickForceSynchro is null");
        else clickForceSynchro();
    }

    private T? Find<T>(string name) where T : class => Transform.FindInHierarchy(name)?.SceneObject.GetComponent<T>();

    /// <summary>The format in the current language; the configured one when no translation has it.</summary>
    private static string Format(string key, string configured)
    {
        // An answer equal to the key counts as untranslated, as does null or empty text.
        string translated = TranslationManager.GetTranslatedValue(key);
        return string.IsNullOrEmpty(translated) || translated == key ? configured : translated;
    }
}
