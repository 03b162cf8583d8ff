namespace Kelvora.App;

/// <summary>
/// The company server's addresses: the base address followed by fixed paths. "@@" stands for an identifier
/// that the caller puts in before sending. Read from the base address each time, so a changed server
/// address (another run, another test server) is always the one used.
/// </summary>
public static class WebUrl
{
    public const string IdPlaceholder = "@@";

    /// <summary>The server's base address, without a trailing "/".</summary>
    public static string urlFront => AppEnvironment.ServerUrl;

    public static string urlLogin => urlFront + "/api/Token/login";
    public static string urlLoginRefresh => urlFront + "/api/Token/auth";
    public static string urlForgotPassword => urlFront + "/api/utilisateurs/InitPassword";
    public static string urlForgotPasswordLink => urlFront + "/init-mdp/";
    public static string urlFiles => urlFront + "/api/Synchro/Modeles";
    public static string urlCategories => urlFront + "/api/Groupes/@@/categories?pageSize=99";
    public static string urlUser => urlFront + "/api/utilisateurs/profil";
    public static string urlUserGroups => urlFront + "/api/utilisateurs/@@/groupes?pageSize=99";
    public static string urlEquipment => urlFront + "/api/Equipements/profil";
    public static string urlEquipmentGroups => urlFront + "/api/Equipements/@@/groupes?pageSize=99";
    public static string urlCode => urlFront + "/api/utilisateurs/profil";
    public static string urlCodeGroups => urlFront + "/api/codes/@@/groupes?pageSize=99";
    public static string urlLogger => urlFront + "/api/Logs/api/logs/base64";

    /// <summary>
    /// The address with every "@@" replaced by the identifier, escaped so that an identifier from the server
    /// cannot reach another path or add a query ("/", "?" and "#" stay inside the one path segment).
    /// </summary>
    public static string WithId(string url, string id) => url.Replace(IdPlaceholder, Uri.EscapeDataString(id), StringComparison.Ordinal);
}
