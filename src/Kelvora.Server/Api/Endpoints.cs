/*
 * Gathers the app's routes in one call; the benchmark route is not among them and is mapped
 * separately.
 */
namespace Kelvora.Server.Api;

internal static class Endpoints
{
    public static void Map(WebApplication app)
    {
        TokenEndpoints.Map(app);
        ProfileEndpoints.Map(app);
        GroupEndpoints.Map(app);
        CatalogueEndpoints.Map(app);
        PasswordResetEndpoints.Map(app);
        LogEndpoints.Map(app);
        HealthEndpoint.Map(app);
    }
}
