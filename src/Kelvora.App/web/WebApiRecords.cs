namespace Kelvora.App;

// The sign-in and profile records exchanged with the server. Field names are the JSON keys and are
// written in this order; on reading, missing keys keep these defaults.

/// <summary>Sign-in request: the e-mail, the device serial or the access code as email.</summary>
public sealed class WebApiLoginPostData
{
    public string client_id = "1";
    public string grant_type = "password";
    public string email = "";
    public string password = "";
}

public sealed class WebApiLoginRefreshPostData
{
    public string grant_type = "refresh_token";
    public string refresh_token = "";
    public string client_id = "1";
}

/// <summary>Answer to a sign-in or a refresh; an empty token means refused.</summary>
public sealed class WebApiLogin
{
    public string token = "";
    public int expiration;
    public string refresh_token = "";
    public bool isError;
    public string errorMessage = "";
}

public sealed class WebApiUser
{
    public string sid = "";
    public string nom = "";
    public string email = "";
    public bool isAdmin;
    public bool isActif;
    public string icone = "";
}

public sealed class WebItemEquipment
{
    public string sid = "";
    public string nom = "";
    public string modele = "";
    public string numeroSerie = "";
    public bool isActif;
    public string icone = "";
}

/// <summary>An empty sid means the signed-in identity is not a code.</summary>
public sealed class WebItemCode
{
    public string sid = "";
    public string code = "";
    public string libelle = "";
    public bool isActif;
    public string icone = "";
}

/// <summary>A group or a category, as the groups and categories answers list them.</summary>
public sealed class EntityItem
{
    public string sid = "";
    public string previousSid = "";
    public string nextSid = "";
    public string libelle = "";
    public string notes = "";
    public bool isActif = true;
    public string data1 = "";
    public bool isError = true;
    public string errorMessage = "";
}
