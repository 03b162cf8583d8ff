/*
 * Defines the JSON bodies exchanged with the app, which are read and written with the options in
 * WireJson. Request fields are nullable because a missing one arrives as null, and the endpoints
 * check for that. An attribute fixes a field's name; elsewhere the name follows from the property,
 * so renaming or moving a property changes what the app receives.
 */
using System.Text.Json.Serialization;

namespace Kelvora.Server.Api;

// The records the app reads and writes. Properties are written in declaration order under camel-case names,
// which is the field order the app's serializer expects.

internal sealed record LoginRequest(
    [property: JsonPropertyName("client_id")] string? ClientId,
    [property: JsonPropertyName("grant_type")] string? GrantType,
    [property: JsonPropertyName("email")] string? Email,
    [property: JsonPropertyName("password")] string? Password);

internal sealed record RefreshRequest(
    [property: JsonPropertyName("grant_type")] string? GrantType,
    [property: JsonPropertyName("refresh_token")] string? RefreshToken,
    [property: JsonPropertyName("client_id")] string? ClientId);

/// <summary>
/// Without its attribute the refresh token would be written as "refreshToken". Expiration is a
/// duration in seconds, not a point in time.
/// </summary>
internal sealed record LoginAnswer(
    string Token,
    int Expiration,
    [property: JsonPropertyName("refresh_token")] string RefreshToken,
    bool IsError,
    string ErrorMessage)
{
    /// <summary>
    /// A refusal keeps every field, with empty tokens and an expiration of 0, so only isError and
    /// the message tell it apart.
    /// </summary>
    public static LoginAnswer Refused(string message) => new("", 0, "", true, message);
}

internal sealed record UserProfileAnswer(string Sid, string Nom, string Email, bool IsAdmin, bool IsActif, string Icone);

internal sealed record EquipmentProfileAnswer(string Sid, string Nom, string Modele, string NumeroSerie, bool IsActif, string Icone);

/// <summary>
/// The profile's name is sent as "libelle" here, where the user and equipment answers call it
/// "nom".
/// </summary>
internal sealed record CodeProfileAnswer(string Sid, string Code, string Libelle, bool IsActif, string Icone);

/// <summary>
/// The app cuts these records out of a list by their braces and brackets, so a nested object or
/// array added here would break its reading.
/// </summary>
internal sealed record EntityItem(string Sid, string PreviousSid, string NextSid, string Libelle, string Notes, bool IsActif, string Data1, bool IsError, string ErrorMessage)
{
    public static EntityItem Of(string sid, string libelle) => new(sid, "", "", libelle, "", true, "", false, "");
}

internal sealed record ForgotPasswordRequest([property: JsonPropertyName("email")] string? Email);

/// <summary>The profile fields stay empty text: the answer says nothing of the account. <c>isError</c> is a boolean, as in every answer.</summary>
internal sealed record ForgotPasswordAnswer(
    string Sid, string PreviousSid, string NextSid, string Nom, string Email, string IsAdmin, string IsActif,
    string Icone, string DerniereConnexion, string Data1, bool IsError, string ErrorMessage)
{
    /// <summary>
    /// The request id travels in data1; sid stays empty like the profile fields.
    /// </summary>
    public static ForgotPasswordAnswer Accepted(string requestId) => new("", "", "", "", "", "", "", "", "", requestId, false, "");

    public static ForgotPasswordAnswer Refused(string message) => new("", "", "", "", "", "", "", "", "", "", true, message);
}

internal sealed record CategoryAnswer(string Sid, string Libelle, string Notes);

/// <summary>
/// CatalogueEndpoints.Entry fills this by position, with the same platform order in each group of
/// six. The address fields must keep the order in which Entry makes them, because CatalogueAnswer
/// finds its markers in the JSON in that order.
/// </summary>
internal sealed record CatalogueEntry(
    string Sid,
    string Libelle,
    int UniteId,
    string UniteLibelle,
    int StatutId,
    string StatutLibelle,
    float Profondeur,
    float Longueur,
    float Largeur,
    string ModifiedPropertiesDate,
    string FileNameIos,
    string FileNameAndroid,
    string FileNameUwp,
    string FileNameMacOs,
    string FileNameLinux,
    string FileNameWindows,
    string UrlFileNameIos,
    string UrlFileNameAndroid,
    string UrlFileNameUwp,
    string UrlFileNameMacOs,
    string UrlFileNameLinux,
    string UrlFileNameWindows,
    string ModifiedIosDate,
    string ModifiedAndroidDate,
    string ModifiedUwpDate,
    string ModifiedMacOsDate,
    string ModifiedLinuxDate,
    string ModifiedWindowsDate,
    IReadOnlyList<CategoryAnswer> Categories);

internal sealed record LogUploadRequest([property: JsonPropertyName("data")] string? Data);

/// <summary>
/// Sid is the stored upload's id as text, and empty on a refusal.
/// </summary>
internal sealed record LogUploadAnswer(string Sid, bool IsError, string ErrorMessage);
