using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Api;

internal static class ProfileEndpoints
{
    public static void Map(WebApplication app)
    {
        // Users and codes share this address; the answer's shape follows the token's profile.
        app.MapGet("/api/utilisateurs/profil", async (HttpContext http, ServerContext server) =>
        {
            var caller = http.Caller();
            return caller.Kind switch
            {
                ProfileKind.User => UserAnswer(caller, await server.Accounts.UserAsync(caller.Id)),
                ProfileKind.Code => WireJson.Answer(new CodeProfileAnswer(caller.Sid, await server.Accounts.CodeAsync(caller.Id), caller.Name, caller.IsActif, caller.Icone)),
                // An empty sid tells the app that the token is not a code's, and it goes on as a device.
                _ => WireJson.Answer(new CodeProfileAnswer("", "", "", false, "")),
            };
        }).RequireToken(allowInactive: true);

        app.MapGet("/api/Equipements/profil", async (HttpContext http, ServerContext server) =>
        {
            var caller = http.Caller();
            if (caller.Kind != ProfileKind.Device)
            {
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            }
            var device = await server.Accounts.DeviceAsync(caller.Id);
            return WireJson.Answer(new EquipmentProfileAnswer(caller.Sid, caller.Name, device.Modele, device.NumeroSerie, caller.IsActif, caller.Icone));
        }).RequireToken(allowInactive: true);
    }

    private static IResult UserAnswer(Profile caller, UserDetails user) =>
        WireJson.Answer(new UserProfileAnswer(caller.Sid, caller.Name, user.Email, user.IsAdmin, caller.IsActif, caller.Icone));
}
