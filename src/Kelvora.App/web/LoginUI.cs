using System.Text.RegularExpressions;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App;

/// <summary>
/// The login screen on "CanvasLoginUI": an e-mail and a password, or an access code alone in the e-mail
/// input, start the sign-in; the link below asks for a password reset.
/// </summary>
public sealed partial class LoginUI : Component
{
    public const string EmailName = "Email";
    public const string PasswordName = "Password";
    public const string LogInButtonName = "ButtonLogIn";
    public const string EmailHelperName = "EmailHelper";
    public const string ForgotName = "Forgot";
    public const string LogoName = "ImageLogo";
    public const string OnParameter = "On";
    public const string OfflineNoticeName = "OfflineNotice";

    // The network report reads the system's interfaces: looked at about once a second, not every frame.
    private const float NetworkCheckSeconds = 1f;

    private static readonly string[] _clearedAtStart = ["PanelLogo", "PanelFields", ForgotName];

    public InputField? emailField;
    public SceneObject? emailActiveBox;
    public Animator? textAnim;
    public string keyPrefEmail = "LoginEmail";

    [NonSerialized] private InputField? _passwordField;
    [NonSerialized] private Button? _logInButton;
    [NonSerialized] private SceneObject? _offlineNotice;
    [NonSerialized] private float _nextNetworkCheck;

    /// <summary>Looks like an address: only the start of the text is tested, anything may follow.</summary>
    [GeneratedRegex(@"^([^@]+)@([\w\-]+)((\.(\w){2,3}))")]
    private static partial Regex EmailPattern();

    public static bool LooksLikeEmail(string text) => EmailPattern().IsMatch(text ?? "");

    protected override void OnCreate()
    {
        emailField = Find<InputField>(EmailName);
        emailActiveBox = Transform.FindInHierarchy(EmailHelperName)?.SceneObject;
        textAnim = GetComponentInChildren<Animator>(includeInactive: true);
        _passwordField = Find<InputField>(PasswordName);
        _logInButton = Find<Button>(LogInButtonName);
        _offlineNotice = Transform.FindInHierarchy(OfflineNoticeName)?.SceneObject;

        emailField?.OnValueChanged.AddListener(_ => onTextChange());
        emailField?.OnSubmit.AddListener(_ => SubmitFromKeyboard());
        _passwordField?.OnSubmit.AddListener(_ => SubmitFromKeyboard());
        _logInButton?.OnClick.AddListener(onButtonLogIn);
        Find<Button>(ForgotName)?.OnClick.AddListener(onForgotPassord);

        if (emailField is not null && AppEnvironment.Settings.HasKey(keyPrefEmail))
        {
            emailField.Text = AppEnvironment.Settings.GetString(keyPrefEmail);
            onTextChange();
        }
    }

    protected override void OnEnable()
    {
        onTextChange();
        ShowNetworkState();
    }

    protected override void OnUpdate()
    {
        if (Time.RealtimeSinceStartup >= _nextNetworkCheck) ShowNetworkState();
    }

    /// <summary>Offline, the screen says why no sign-in can work rather than letting one fail.</summary>
    private void ShowNetworkState()
    {
        _nextNetworkCheck = Time.RealtimeSinceStartup + NetworkCheckSeconds;
        _offlineNotice?.SetActive(UtilsInternet.ConnectionType == UtilsInternet.ConnectionTypeValue.None);
    }

    protected override void OnStart()
    {
        foreach (var name in _clearedAtStart)
            if (Find<UiImage>(name) is { } image) image.Color = new Color(0f, 0f, 0f, 0f);
        if (Find<UiImage>(LogoName) is { Sprite: { } logo } logoImage && logo.Rect.Height > 0f
            && logoImage.GetComponent<AspectRatioFitter>() is { } fitter)
            fitter.AspectRatio = logo.Rect.Width / logo.Rect.Height;
    }

    /// <summary>The log-in button follows the e-mail input; the marker and "On" follow the address test.</summary>
    public void onTextChange()
    {
        string email = emailField?.Text ?? "";
        if (_logInButton is not null) _logInButton.Interactable = email.Length > 0;
        bool valid = LooksLikeEmail(email);
        if (textAnim is not null && textAnim.HasParameter(OnParameter)) textAnim.SetBool(OnParameter, valid);
        emailActiveBox?.SetActive(valid);
    }

    public void onButtonLogIn()
    {
        Log.Info("onButtonLogIn");
        string email = emailField?.Text ?? "";
        string password = _passwordField?.Text ?? "";
        bool isCode = password.Length == 0;
        WebApi.profilType = isCode ? WebApi.PROFILTYPE.CODE : WebApi.PROFILTYPE.USER;
        _logIn(email, password);
        // An access code signs in on its own: it is not kept in the clear for the next person.
        if (!isCode) AppEnvironment.Settings.SetString(keyPrefEmail, email);
    }

    public void onForgotPassord()
    {
        Log.Info("Forgot Password");
        string email = emailField?.Text ?? "";
        if (email.Length == 0)
        {
            _ = new NativeMessage(Translate("message.forgotpasswordtitle"), Translate("message.forgotpasswordtext"), NativeMessage.DefaultIcon);
            return;
        }
        _forgotPassword(email);
    }

    public void _logIn(string username, string password)
    {
        UtilsInternet.CheckConnectionAsync("", true, online =>
        {
            if (online) WebApi.login(username, password);
            else ShowInternetMessage();
        });
    }

    public void _forgotPassword(string username)
    {
        var request = new Web_FrogotPassword(username, null);
        UtilsInternet.CheckConnectionAsync("", true, online =>
        {
            if (!online)
            {
                ShowInternetMessage();
                return;
            }
            request.SetCallback(answer =>
            {
                // Without a browser to hand the page to, the address is shown for the user to open.
                if (answer.Key && !AppEnvironment.Urls.Open(answer.Value))
                    _ = new NativeMessage(Translate("message.forgotpasswordtitle"), Translate("message.forgotpasswordlink") + "\n" + answer.Value, NativeMessage.DefaultIcon);
            });
        });
    }

    private void SubmitFromKeyboard()
    {
        if (_logInButton is { } button && button.IsActiveAndEnabled && button.IsInteractable()) onButtonLogIn();
    }

    private static void ShowInternetMessage()
    {
        Log.Info("Check your internet connection");
        _ = new NativeMessage(Translate("message.internetconnectiontitle"), Translate("message.internetconnectiontext"), NativeMessage.ErrorIcon);
    }

    private static string Translate(string key) => TranslationManager.GetTranslatedValue(key);

    private T? Find<T>(string name) where T : class => Transform.FindInHierarchy(name)?.SceneObject.GetComponent<T>();
}
