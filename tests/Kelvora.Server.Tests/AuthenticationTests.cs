/*
 * Checks that requests without a valid bearer token are answered 401. The abstract class holds the
 * tests, and its two sealed subclasses run them against SQLite and PostgreSQL. xUnit builds a new
 * instance for each test case and awaits InitializeAsync before it and DisposeAsync after it, so
 * no case sees a server that another case has used.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Kelvora.Server.Tests;

public abstract class AuthenticationTests(TestDatabase database) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each row is a method, a path and an optional JSON body. The test replaces "@@" in the path
    /// with the sid of the user profile.
    /// </summary>
    public static TheoryData<string, string, string?> Endpoints => new()
    {
        { "GET", "/api/utilisateurs/profil", null },
        { "GET", "/api/Equipements/profil", null },
        { "GET", "/api/utilisateurs/@@/groupes?pageSize=99", null },
        { "GET", "/api/Equipements/@@/groupes?pageSize=99", null },
        { "GET", "/api/codes/@@/groupes?pageSize=99", null },
        { "GET", "/api/Groupes/@@/categories?pageSize=99", null },
        { "GET", "/api/Synchro/Modeles", null },
        { "POST", "/api/Logs/api/logs/base64", "{ \"data\" : \"AAAA\"}" },
    };

    [SkippableTheory]
    [MemberData(nameof(Endpoints))]
    public async Task Every_authenticated_endpoint_answers_401_without_a_valid_token(string method, string path, string? body)
    {
        var sid = _server.ProfileOf(Storage.ProfileKind.User).Sid;
        // Null sends no header at all. The others are a scheme without a token, a token that is
        // not one, and a well-formed header of another scheme.
        foreach (var authorization in new[] { null, "Bearer", "Bearer not-a-token", "Basic " + Convert.ToBase64String(Encoding.ASCII.GetBytes("demo:demo")) })
        {
            var request = new HttpRequestMessage(new HttpMethod(method), path.Replace("@@", sid));
            if (body is not null)
            {
                request.Content = new StringContent(body, Encoding.ASCII, "application/json");
            }
            if (authorization is not null)
            {
                // Skips the client's own header parsing, so the text goes out exactly as written
                // here.
                request.Headers.TryAddWithoutValidation("Authorization", authorization);
            }

            using var response = await _server.Http.SendAsync(request);

            Assert.True(HttpStatusCode.Unauthorized == response.StatusCode, $"{method} {path} with '{authorization}': {response.StatusCode}");
        }
        // A 401 alone would not show that the body was ignored: the log row must also leave
        // nothing stored after its four refused requests.
        Assert.Empty(_server.Store.LogUploads());
    }

    [SkippableFact]
    public async Task A_refresh_token_is_not_a_bearer_token()
    {
        var (_, body) = await _server.SignInAsync(_server.Credentials.Email, _server.Credentials.Password);
        var request = new HttpRequestMessage(HttpMethod.Get, "/api/utilisateurs/profil");
        // The refresh token comes from a successful sign-in, so this is a token the server did
        // issue, presented for the wrong use.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", body.GetProperty("refresh_token").GetString());

        using var response = await _server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }
}

public sealed class AuthenticationTestsOnSqlite() : AuthenticationTests(TestDatabase.Sqlite);

public sealed class AuthenticationTestsOnPostgres() : AuthenticationTests(TestDatabase.Postgres);
