using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Api;

/// <summary>Bearer-token check for the endpoints that need a signed-in profile.</summary>
internal static class Authentication
{
    private const string _callerKey = "kelvora.caller";

    /// <summary>
    /// 401 without a live token. A live token whose profile was removed or deactivated gets 403, the app's signal that the
    /// account lost access; the profile endpoints still answer a deactivated profile so the app can read its flag.
    /// </summary>
    public static TBuilder RequireToken<TBuilder>(this TBuilder builder, bool allowInactive = false) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var server = http.RequestServices.GetRequiredService<ServerContext>();
            var token = BearerToken(http.Request);
            var (isLive, profile) = token is null ? (false, null) : await server.Sessions.CallerOfAsync(token);
            if (!isLive)
            {
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            }
            if (profile is null || (!profile.IsActif && !allowInactive))
            {
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            }
            http.Items[_callerKey] = profile;
            return await next(context);
        });

    public static Profile Caller(this HttpContext http) => (Profile)http.Items[_callerKey]!;

    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var token = header[scheme.Length..].Trim();
        return token.Length is > 0 and <= 200 ? token : null;
    }
}
