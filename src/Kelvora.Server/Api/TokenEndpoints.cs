using Kelvora.Server.Hosting;
using Kelvora.Server.Security;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Api;

/// <summary>Sign-in of a user (e-mail and password), a device (serial number, no password) or a code (code, no password), and token refresh.</summary>
internal static class TokenEndpoints
{
    private const string _signIn = "sign-in";

    public static void Map(WebApplication app)
    {
        app.MapPost("/api/Token/login", SignInAsync).RequireRateLimiting(SignInThrottle.ClientPolicy);
        app.MapPost("/api/Token/auth", RefreshAsync);
    }

    private static async Task<IResult> SignInAsync(HttpRequest request, ServerContext server)
    {
        var body = await WireJson.ReadAsync<LoginRequest>(request);
        if (body is null || (body.GrantType is not null && body.GrantType != "password"))
        {
            return WireJson.Answer(LoginAnswer.Refused("Invalid sign-in request."), StatusCodes.Status400BadRequest);
        }
        var identifier = body.Email?.Trim() ?? "";
        var password = body.Password ?? "";
        if (identifier.Length == 0)
        {
            return Refused();
        }
        await server.Housekeeping.RunIfDueAsync();
        if (await server.Throttle.CheckAsync(_signIn, identifier) is { } wait)
        {
            return SignInThrottle.TooMany(wait);
        }
        var profile = password.Length > 0 ? await server.Accounts.CheckUserAsync(identifier, password) : await server.Accounts.FindActiveBySecretNameAsync(identifier);
        if (profile is null)
        {
            await server.Throttle.SpendAsync(_signIn, identifier);
            return Refused();
        }
        return Issued(await server.Sessions.OpenAsync(profile.Id));
    }

    private static async Task<IResult> RefreshAsync(HttpRequest request, ServerContext server, ILoggerFactory logs)
    {
        var body = await WireJson.ReadAsync<RefreshRequest>(request);
        if (body is null || (body.GrantType is not null && body.GrantType != "refresh_token"))
        {
            return WireJson.Answer(LoginAnswer.Refused("Invalid refresh request."), StatusCodes.Status400BadRequest);
        }
        await server.Housekeeping.RunIfDueAsync();
        long? replayedBy = null;
        var refreshed = string.IsNullOrEmpty(body.RefreshToken)
            ? null
            : server.Sessions.Refresh(body.RefreshToken, profileId => server.Accounts.Find(profileId) is { IsActif: true }, out replayedBy);
        if (replayedBy is { } profileId)
        {
            logs.CreateLogger("Kelvora.Server.Sessions").LogWarning(
                "A refresh token of profile {ProfileSid} was used again after its rotation, so it has been copied: that session is ended.",
                server.Accounts.Find(profileId)?.Sid ?? "(removed)");
        }
        return refreshed is { } session
            ? Issued(session.Tokens)
            : WireJson.Answer(LoginAnswer.Refused("The refresh token is not valid."), StatusCodes.Status401Unauthorized);
    }

    private static IResult Refused() =>
        WireJson.Answer(LoginAnswer.Refused("Unknown account or wrong password."), StatusCodes.Status401Unauthorized);

    private static IResult Issued(IssuedTokens tokens) =>
        WireJson.Answer(new LoginAnswer(tokens.AccessToken, tokens.ExpiresInSeconds, tokens.RefreshToken, false, ""));
}
