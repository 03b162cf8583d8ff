using System.Numerics;
using System.Text.Json;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Storage;

namespace Kelvora.App;

/// <summary>
/// Sign-in, token refresh and the end of a session. Keeps the bearer token in memory (falling back to the
/// stored one) and tells the connection flow the outcome of a sign-in or a refresh. Tokens, refresh
/// tokens and passwords are never written to any log.
/// </summary>
public static partial class WebApi
{
    public enum PROFILTYPE
    {
        UNKNOWN = 0,
        USER = 1,
        EQUIPEMENT = 2,
        CODE = 3,
    }

    public const string IconPrefix = "data:image/png;base64,";

    /// <summary>Told the outcome of a sign-in: true when a non-empty token was received.</summary>
    public static Action<bool>? logginSuccess;

    /// <summary>Told the outcome of a token refresh.</summary>
    public static Action<bool>? logginRefreshSuccess;

    /// <summary>The kind of identity being signed in or signed in; survives the end of a session.</summary>
    public static PROFILTYPE profilType = PROFILTYPE.UNKNOWN;

    private static string _token = "";

    /// <summary>The token in memory; when that is empty, the stored one is read into memory first.</summary>
    public static string Token
    {
        get
        {
            if (_token.Length == 0) _token = WebPlayerPref.getToken();
            return _token;
        }
    }

    public static DateTime TokenDate => WebPlayerPref.getTokenDate();

    public static string TokenRefresh => WebPlayerPref.getTokenRefresh();

    /// <summary>The stored expiration, or 3600 when none is stored.</summary>
    public static int TokenExpiration => WebPlayerPref.getTokenExpiration() is var stored and not -1 ? stored : 3600;

    public static string Name => WebPlayerPref.getName();

    public static bool IsActive => WebPlayerPref.getIsActive();

    public static string Icon => WebPlayerPref.getIcon();

    /// <summary>
    /// Signs in with an e-mail and password, a device serial or an access code (empty password). With both
    /// empty, the stored token is taken as the sign-in: none ends the session, one is reported as success.
    /// </summary>
    public static void login(string username, string password)
    {
        if (!string.IsNullOrEmpty(username) || !string.IsNullOrEmpty(password))
        {
            var record = new WebApiLoginPostData { email = username ?? "", password = password ?? "" };
            var web = WebRequestManager.Get<WebLogin>();
            web.logged = _loggedSuccess;
            web.failed = _loggedFail;
            web.login(WebUrl.urlLogin, JsonRecords.ToJson(record));
            return;
        }

        var stored = WebPlayerPref.getToken();
        if (stored.Length == 0)
        {
            LoginResetData();
        }
        else if (logginSuccess is not null)
        {
            _token = stored;
            logginSuccess(true);
        }
    }

    public static void login_refresh(string refresh_token)
    {
        var record = new WebApiLoginRefreshPostData { refresh_token = refresh_token ?? "" };
        var web = WebRequestManager.Get<WebLogin>();
        web.logged = _loggedRefreshSuccess;
        web.failed = _loggedRefreshFail;
        web.login(WebUrl.urlLoginRefresh, JsonRecords.ToJson(record));
    }

    /// <summary>
    /// Ends the session: usage event, stored session keys removed, downloads forgotten and every downloaded
    /// package deleted, token in memory emptied. The profile type and the callbacks stay.
    /// </summary>
    public static void LoginResetData()
    {
        LogManager.Log(TRACE.SESSION.END, LogManager.DeviceText(), 0);
        WebPlayerPref.resetData();
        downloadReset();
        FileSystem.DeleteFolder(RootPathDownload);
        _token = "";
    }

    /// <summary>
    /// The account picture from Base64 PNG text, with or without the "data:image/png;base64," prefix. Empty
    /// text, text that is not Base64 and bytes that are not an image give a blank 2-by-2 picture.
    /// </summary>
    public static Sprite updateIcon(string data)
    {
        var texture = new Texture2D(2, 2);
        var base64 = (data ?? "").Replace(IconPrefix, "", StringComparison.Ordinal);
        if (base64.Length > 0)
        {
            try
            {
                texture.LoadImage(Convert.FromBase64String(base64));
            }
            catch (FormatException)
            {
                Log.Warning("The account icon is not Base64 text.");
            }
        }
        return Sprite.Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A sign-in answer arrived; one that is not a login answer (an error page) is a failure, not a refusal.</summary>
    public static void _loggedSuccess(string text)
    {
        if (ReadLoginAnswer(text) is null)
        {
            _loggedFail(NotALoginAnswer);
            return;
        }
        _readLoginSuccess(text);
        WebPlayerPref.setProfilType(profilType);
        logginSuccess?.Invoke(_token.Length > 0);
    }

    /// <summary>
    /// The sign-in did not get an answer to read (network, server error, an answer that is no login answer). The
    /// user is told, but nothing stored is touched: what the device holds stays until a server refuses it.
    /// </summary>
    public static void _loggedFail(string message)
    {
        Log.Info($"Login failed {message} {profilType}");
        TellSignInFailed(message);
        logginSuccess?.Invoke(false);
    }

    /// <summary>The server refused the credentials (an answer with an empty token): the session ends.</summary>
    public static void _loggedRefused(string message)
    {
        Log.Info($"Login failed {message} {profilType}");
        TellSignInFailed(message);
        LoginResetData();
        logginSuccess?.Invoke(false);
    }

    public static void _loggedRefreshSuccess(string text)
    {
        if (ReadLoginAnswer(text) is null)
        {
            _loggedRefreshFail(NotALoginAnswer);
            return;
        }
        _readLoginSuccess(text);
        logginRefreshSuccess?.Invoke(_token.Length > 0);
    }

    /// <summary>A refresh that got no login answer keeps the session and its stored token.</summary>
    public static void _loggedRefreshFail(string message)
    {
        Log.Info("Login Refresh failed " + message);
        logginRefreshSuccess?.Invoke(false);
    }

    /// <summary>
    /// Reads a sign-in or refresh answer. An answer whose token is empty is a refusal, handled first; then, in
    /// every case, the answer's values are stored and its token is put in memory.
    /// </summary>
    public static void _readLoginSuccess(string text)
    {
        var answer = ReadLoginAnswer(text) ?? new WebApiLogin();
        if (string.IsNullOrEmpty(answer.token))
        {
            _loggedRefused(TranslationManager.GetTranslatedValue("message.loginerrortext"));
        }

        var token = answer.token.Replace("\\n", "", StringComparison.Ordinal);
        WebPlayerPref.setToken(token);
        WebPlayerPref.setTokenRefresh(answer.refresh_token);
        WebPlayerPref.setTokenExpiration(answer.expiration);
        _token = token;
    }

    /// <summary>Back to the state of a fresh start of the app (tests, and nothing else, need this).</summary>
    internal static void ResetLoginState()
    {
        logginSuccess = null;
        logginRefreshSuccess = null;
        profilType = PROFILTYPE.UNKNOWN;
        _token = "";
    }

    private const string NotALoginAnswer = "The server's answer is not a login answer.";

    /// <summary>The login answer, or null for text that is not one (an error page, an error object, cut-off JSON).</summary>
    private static WebApiLogin? ReadLoginAnswer(string text) => JsonRecords.ReadAnswer<WebApiLogin>(text, "token");

    private static void TellSignInFailed(string message)
    {
        switch (profilType)
        {
            case PROFILTYPE.USER:
                ShowMessage(TranslationManager.GetTranslatedValue("message.loginerrortitle"), message);
                break;
            case PROFILTYPE.CODE:
                ShowMessage(TranslationManager.GetTranslatedValue("message.loginerrortitle"), TranslationManager.GetTranslatedValue("message.loginerrortext2"));
                break;
        }
    }

    private static void ShowMessage(string title, string text) => _ = new NativeMessage(title, text, NativeMessage.ErrorIcon);
}
