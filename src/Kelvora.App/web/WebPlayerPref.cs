using System.Globalization;
using Kelvora.Engine.Storage;

namespace Kelvora.App;

/// <summary>
/// The signed-in session kept in the settings store across runs. The key names are the stored format
/// and must never change. Holds no state of its own.
/// </summary>
public static class WebPlayerPref
{
    private const string _key_login_token = "login_token";
    private const string _key_login_token_date = "login_token_date";
    private const string _key_login_token_expiration = "login_token_expiration";
    private const string _key_login_token_refresh = "login_token_refresh";
    private const string _key_sessionID = "session_id";
    private const string _key_name = "user_name";
    private const string _key_profiltype = "profil_type";
    private const string _key_is_valid = "user_is_valid";
    private const string _key_icon = "user_icon";
    private const string _key_synchro_offline = "synchro_offline";
    private const string _key_category_offline = "category_offline";

    private const char _categorySeparator = '|';

    private static SettingsStore Store => AppEnvironment.Settings;

    /// <summary>Stores the token and, always, the current date as its date.</summary>
    public static void setToken(string token)
    {
        Store.SetString(_key_login_token, token);
        setTokenDate();
    }

    public static string getToken() => Store.GetString(_key_login_token);

    public static void removeToken() => Store.DeleteKey(_key_login_token);

    /// <summary>The current local date and time, in the culture's general form with seconds.</summary>
    public static void setTokenDate() =>
        Store.SetString(_key_login_token_date, DateTime.Now.ToString("G", CultureInfo.CurrentCulture));

    /// <summary>The minimum date when absent, empty, or no longer readable (for example after a culture change).</summary>
    public static DateTime getTokenDate()
    {
        var text = Store.GetString(_key_login_token_date);
        return text.Length > 0 && DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var date)
            ? date
            : DateTime.MinValue;
    }

    public static void removeTokenDate() => Store.DeleteKey(_key_login_token_date);

    public static void setTokenExpiration(int expiration) => Store.SetInt(_key_login_token_expiration, expiration);

    /// <summary>-1 when none is stored.</summary>
    public static int getTokenExpiration() => Store.GetInt(_key_login_token_expiration, -1);

    public static void removeTokenExpiration() => Store.DeleteKey(_key_login_token_expiration);

    public static void setTokenRefresh(string refreshToken) => Store.SetString(_key_login_token_refresh, refreshToken);

    public static string getTokenRefresh() => Store.GetString(_key_login_token_refresh);

    public static void removeTokenRefresh() => Store.DeleteKey(_key_login_token_refresh);

    public static void setSessionID(string sessionId) => Store.SetString(_key_sessionID, sessionId);

    public static string getSessionID() => Store.GetString(_key_sessionID);

    public static void removeSessionID() => Store.DeleteKey(_key_sessionID);

    public static void setName(string name) => Store.SetString(_key_name, name);

    public static string getName() => Store.GetString(_key_name);

    public static void removeName() => Store.DeleteKey(_key_name);

    public static void setProfilType(WebApi.PROFILTYPE profilType) => Store.SetInt(_key_profiltype, (int)profilType);

    public static WebApi.PROFILTYPE getProfilType() => (WebApi.PROFILTYPE)Store.GetInt(_key_profiltype, (int)WebApi.PROFILTYPE.UNKNOWN);

    public static void removeProfilType() => Store.DeleteKey(_key_profiltype);

    public static void setIsActive(bool isActive) => Store.SetInt(_key_is_valid, isActive ? 1 : 0);

    public static bool getIsActive() => Store.GetInt(_key_is_valid, 0) != 0;

    public static void removeIsActive() => Store.DeleteKey(_key_is_valid);

    public static void setIcon(string icon) => Store.SetString(_key_icon, icon);

    public static string getIcon() => Store.GetString(_key_icon);

    public static void removeIcon() => Store.DeleteKey(_key_icon);

    public static void setSynchroOffline(string catalogue) => Store.SetString(_key_synchro_offline, catalogue);

    public static string getSynchroOffline() => Store.GetString(_key_synchro_offline);

    public static void removeSynchroOffline() => Store.DeleteKey(_key_synchro_offline);

    /// <summary>Joins the names with "|", unescaped: a name holding "|" reads back as two.</summary>
    public static void setCategoryOffline(List<string> categories) =>
        Store.SetString(_key_category_offline, string.Join(_categorySeparator, categories));

    /// <summary>Empty when absent or empty; otherwise split at every "|", empty pieces kept.</summary>
    public static List<string> getCategoryOffline()
    {
        var text = Store.GetString(_key_category_offline);
        return text.Length == 0 ? [] : [.. text.Split(_categorySeparator)];
    }

    /// <summary>Whether a list of allowed categories was ever stored (an empty list is a stored list).</summary>
    public static bool hasCategoryOffline() => Store.HasKey(_key_category_offline);

    public static void removeCategoryOffline() => Store.DeleteKey(_key_category_offline);

    /// <summary>Removes every session key; "LoginEmail" and the other settings stay.</summary>
    public static void resetData()
    {
        removeToken();
        removeTokenDate();
        removeTokenRefresh();
        removeTokenExpiration();
        removeSessionID();
        removeName();
        removeProfilType();
        removeIsActive();
        removeIcon();
        removeSynchroOffline();
        removeCategoryOffline();
    }
}
