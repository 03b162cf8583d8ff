using System.Net;
using Kelvora.Server.Hosting;
using Kelvora.Server.Security;

namespace Kelvora.Server.Api;

/// <summary>The forgot-password request and the one-time page, opened in a browser, where the new password is set.</summary>
internal static class PasswordResetEndpoints
{
    private const int _minimumPasswordLength = 8;

    public static void Map(WebApplication app)
    {
        // Every address gets the same answer, a fresh request id; only a known, active user is sent a link with a key.
        app.MapPost("/api/utilisateurs/InitPassword", async (HttpRequest request, ServerContext server) =>
        {
            var body = await WireJson.ReadAsync<ForgotPasswordRequest>(request);
            if (body is null)
            {
                return WireJson.Answer(ForgotPasswordAnswer.Refused("Invalid request body."), StatusCodes.Status400BadRequest);
            }
            var email = body.Email?.Trim() ?? "";
            if (email.Length > 0)
            {
                // Each request may send a mail: an address gets only so many, whoever asks.
                if (await server.Throttle.SpendAsync("reset", email) is { } wait)
                {
                    return SignInThrottle.TooMany(wait);
                }
            }
            var requestId = SecretToken.New();
            var user = email.Length == 0 ? null : server.Accounts.FindUserByEmail(email);
            if (user is { IsActif: true })
            {
                SendLink(server, (await server.Accounts.UserAsync(user.Id)).Email, requestId, server.PasswordResets.Issue(user.Id, requestId));
            }
            return WireJson.Answer(ForgotPasswordAnswer.Accepted(requestId));
        }).RequireRateLimiting(SignInThrottle.ClientPolicy);

        app.MapGet("/init-mdp/{id}", (string id, string? key, ServerContext server) =>
            key is null ? Page(_linkSent)
            : server.PasswordResets.Peek(id, key) is null ? Gone()
            : Page(Form(error: null)));

        app.MapPost("/init-mdp/{id}", async (string id, string? key, HttpRequest request, ServerContext server) =>
        {
            if (key is null || server.PasswordResets.Peek(id, key) is null)
            {
                return Gone();
            }
            if (!request.HasFormContentType)
            {
                return Page(Form("Please use the form."), StatusCodes.Status400BadRequest);
            }
            var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
            var password = form["password"].ToString();
            if (password.Length < _minimumPasswordLength)
            {
                return Page(Form($"The password needs at least {_minimumPasswordLength} characters."), StatusCodes.Status400BadRequest);
            }
            if (password != form["confirmation"].ToString())
            {
                return Page(Form("The two passwords differ."), StatusCodes.Status400BadRequest);
            }
            var profileId = server.PasswordResets.Consume(id, key);
            if (profileId is null)
            {
                return Gone();
            }
            server.Accounts.SetPassword(profileId.Value, password);
            return Page("<p>Your password has been changed. You can sign in with it in the app.</p>");
        });
    }

    private const string _linkSent =
        "<p>If an account exists for this e-mail address, a link to choose a new password has just been sent to it. " +
        "Open the link from that mail to go on.</p>";

    private static void SendLink(ServerContext server, string email, string requestId, (string Key, DateTimeOffset Expires) link)
    {
        // The origin comes from the server context, not from the request's Host header. The path
        // starts with a slash, so it replaces any path that LinkOrigin has.
        var address = new Uri(server.LinkOrigin, $"/init-mdp/{requestId}?key={link.Key}");
        server.Outbox.Send(email, "Reset your password",
            $"Someone, probably you, asked to reset the password of your account. To choose a new one, open this link before {link.Expires:u}:\n" +
            $"{address}\nIf you did not ask for it, ignore this mail: your password stays as it is.");
    }

    /// <summary>
    /// The form names no action, so the browser posts to the address it was loaded from and the key
    /// comes back in the query string.
    /// </summary>
    private static string Form(string? error) =>
        (error is null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(error)}</p>") +
        """
        <form method="post">
          <label>New password <input type="password" name="password" autocomplete="new-password" required></label>
          <label>Confirm it <input type="password" name="confirmation" autocomplete="new-password" required></label>
          <button type="submit">Change the password</button>
        </form>
        """;

    private static IResult Gone() =>
        Page("<p>This link has expired or has already been used. Ask for a new one from the app.</p>", StatusCodes.Status410Gone);

    private static IResult Page(string content, int statusCode = StatusCodes.Status200OK) => new HtmlPage(content, statusCode);

    /// <summary>
    /// The content goes into the page as it stands, so callers must HTML-encode any text that is
    /// not markup, as Form does with its error.
    /// </summary>
    private sealed class HtmlPage(string content, int statusCode) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Status and headers have to be set before WriteAsync, which starts the response.
            http.Response.StatusCode = statusCode;
            http.Response.ContentType = "text/html; charset=utf-8";
            // The identifier is in the address: keep it out of referrers, and let the page run nothing.
            http.Response.Headers["Referrer-Policy"] = "no-referrer";
            // The inline style block and the form's post to this server need these two exceptions;
            // a script, image or outside style sheet added to the page would be blocked.
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
            return http.Response.WriteAsync($$"""
                <!DOCTYPE html>
                <html lang="en"><head><meta charset="utf-8"><title>Reset your password</title>
                <style>body{font-family:sans-serif;max-width:28em;margin:3em auto}label{display:block;margin:1em 0}.error{color:#b00}</style>
                </head><body><h1>Reset your password</h1>
                {{content}}
                </body></html>
                """);
        }
    }
}
