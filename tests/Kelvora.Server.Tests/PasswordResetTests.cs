/*
 * Checks the reset of a forgotten password from request to new sign-in. ForgotAsync posts an
 * address, and the answer's data1 names a page under /init-mdp/; the link that can change the
 * password, with its key in the query, goes to outbox.txt, where OutboxLinks finds it. The tests
 * show that the answer alone is not enough, that it does not give away whether an account exists,
 * and that a link works once, for its own request and for a limited time. Signing in with the old
 * and the new password shows whether a change took place.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Kelvora.Server.Tests;

public abstract partial class PasswordResetTests(TestDatabase database) : IAsyncLifetime
{
    private const string NewPassword = "nouveau-mot-2-passe";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [SkippableFact]
    public async Task Posting_a_new_password_to_the_page_the_answer_names_does_not_change_the_password()
    {
        // Whoever types in an address receives data1, so this page must not be enough to set a
        // password.
        var page = "/init-mdp/" + (await ForgotAsync(_server.Credentials.Email)).GetProperty("data1").GetString();

        var (status, text) = await _server.GetTextAsync(page, null);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("sent", text);
        Assert.DoesNotContain("<form", text);
        // No key, an empty key, and the request's own identifier used as the key, which is all
        // that the asker knows.
        foreach (var attempt in new[] { page, page + "?key=", page + "?key=" + page.Split('/')[^1] })
        {
            Assert.NotEqual(HttpStatusCode.OK, (await SubmitAsync(attempt, NewPassword, NewPassword)).StatusCode);
        }

        // The statuses above could mislead; the sign-ins prove that the old password still holds
        // and the new one does not.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.SignInAsync(_server.Credentials.Email, NewPassword)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.SignInAsync(_server.Credentials.Email, _server.Credentials.Password)).Status);
    }

    [SkippableTheory]
    [InlineData("nobody@kelvora.example")]
    [InlineData("inactive")]
    [InlineData("")]
    public async Task The_answer_tells_nothing_of_whether_the_address_has_an_account(string email)
    {
        // "inactive" is a label, not an address: it is swapped for a real account that is then
        // switched off. The empty string is sent as it is.
        if (email == "inactive")
        {
            email = "ancien@kelvora.example";
            _server.Store.SetActive(_server.Store.AddUser(email, "a-long-password", "Ancien").Sid, false);
        }
        var known = await ForgotAsync(_server.Credentials.Email);

        var other = await ForgotAsync(email);

        Assert.Equal(["sid", "previousSid", "nextSid", "nom", "email", "isAdmin", "isActif", "icone", "derniereConnexion", "data1", "isError", "errorMessage"],
            TestServer.PropertyNames(other));
        Assert.Equal(JsonValueKind.False, other.GetProperty("isError").ValueKind);
        // data1 differs from request to request, so it is left out here and compared by length
        // below; all other fields must match to the letter.
        Assert.Equal(Without(known, "data1"), Without(other, "data1"));
        Assert.Equal(known.GetProperty("data1").GetString()!.Length, other.GetProperty("data1").GetString()!.Length);
        var pages = new[] { known, other }.Select(a => _server.GetTextAsync("/init-mdp/" + a.GetProperty("data1").GetString(), null));
        // Distinct compares status and text together, so a single item means that both pages look
        // the same.
        Assert.Single((await Task.WhenAll(pages)).Distinct());
        // Two requests were made but one link was written: the known account's.
        Assert.Single(OutboxLinks());
    }

    [SkippableFact]
    public async Task The_link_sent_to_the_mailbox_sets_a_new_password_once()
    {
        await ForgotAsync(_server.Credentials.Email);
        var link = Assert.Single(OutboxLinks());

        var (formStatus, form) = await _server.GetTextAsync(link, null);
        Assert.Equal(HttpStatusCode.OK, formStatus);
        Assert.Contains("<form method=\"post\">", form);
        // A mismatched confirmation must not use up the link, since the next line succeeds with
        // the same one.
        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(link, NewPassword, "different")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SubmitAsync(link, NewPassword, NewPassword)).StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.SignInAsync(_server.Credentials.Email, _server.Credentials.Password)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.SignInAsync(_server.Credentials.Email, NewPassword)).Status);
        // Once used, the link is gone both for showing the form and for posting to it.
        Assert.Equal(HttpStatusCode.Gone, (await _server.GetTextAsync(link, null)).Status);
        Assert.Equal(HttpStatusCode.Gone, (await SubmitAsync(link, "encore-un-autre", "encore-un-autre")).StatusCode);
    }

    [SkippableFact]
    public async Task The_link_works_only_with_the_request_it_was_sent_for()
    {
        await ForgotAsync(_server.Credentials.Email);
        // OutboxLinks returns paths without a host, and Uri gives Query on absolute addresses
        // only, so the server's base address is added.
        var link = new Uri(_server.Server.BaseAddress, Assert.Single(OutboxLinks()));
        var otherRequest = "/init-mdp/" + (await ForgotAsync("nobody@kelvora.example")).GetProperty("data1").GetString();

        // Joins a genuine key to the page of another request; the key must not be accepted there,
        // and the old password must go on working.
        Assert.Equal(HttpStatusCode.Gone, (await SubmitAsync(otherRequest + link.Query, NewPassword, NewPassword)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await _server.SignInAsync(_server.Credentials.Email, _server.Credentials.Password)).Status);
    }

    [SkippableFact]
    public async Task A_new_password_ends_the_sessions_opened_with_the_old_one()
    {
        // Taken before the reset, so that it belongs to a session opened with the old password.
        var token = await _server.TokenOf(Storage.ProfileKind.User);
        await ForgotAsync(_server.Credentials.Email);

        await SubmitAsync(Assert.Single(OutboxLinks()), NewPassword, NewPassword);

        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.GetTextAsync("/api/utilisateurs/profil", token)).Status);
    }

    [SkippableFact]
    public async Task A_reset_link_expires_and_only_the_latest_one_works()
    {
        await ForgotAsync(_server.Credentials.Email);
        await ForgotAsync(_server.Credentials.Email);
        // Links come in file order, the oldest first, so the second request must have ended
        // links[0].
        var links = OutboxLinks();

        Assert.Equal(2, links.Count);
        Assert.Equal(HttpStatusCode.Gone, (await _server.GetTextAsync(links[0], null)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync(links[1], null)).Status);
        // Two hours must be past the link's lifetime. It was still valid just before, so time is
        // what ends it.
        _server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(HttpStatusCode.Gone, (await SubmitAsync(links[1], NewPassword, NewPassword)).StatusCode);
    }

    private List<string> OutboxLinks()
    {
        var outbox = Path.Combine(_server.Folder, "outbox.txt");
        // No outbox file means that nothing was sent. The host is dropped so that the test client
        // can request the link from its own server.
        return File.Exists(outbox)
            ? LinkPattern().Matches(File.ReadAllText(outbox)).Select(m => new Uri(m.Value).PathAndQuery).ToList()
            : [];
    }

    /// <summary>
    /// Keeps each value as raw JSON text, so null and "null" or 1 and "1" count as different.
    /// </summary>
    private static Dictionary<string, string> Without(JsonElement answer, string field) =>
        answer.EnumerateObject().Where(p => p.Name != field).ToDictionary(p => p.Name, p => p.Value.GetRawText());

    private async Task<JsonElement> ForgotAsync(string email)
    {
        using var response = await _server.PostJsonAsync("/api/utilisateurs/InitPassword", JsonSerializer.Serialize(new { email }));
        // Every address must get a 200, whether known, unknown, inactive or empty, so the check
        // sits here for all callers.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private Task<HttpResponseMessage> SubmitAsync(string page, string password, string confirmation) =>
        _server.Http.PostAsync(page, new FormUrlEncodedContent(new Dictionary<string, string> { ["password"] = password, ["confirmation"] = confirmation }));

    /// <summary>
    /// The match runs up to the next white space and so takes in the query with the key.
    /// </summary>
    [GeneratedRegex(@"https?://\S+/init-mdp/\S+")]
    private static partial Regex LinkPattern();
}

public sealed class PasswordResetTestsOnSqlite() : PasswordResetTests(TestDatabase.Sqlite);

public sealed class PasswordResetTestsOnPostgres() : PasswordResetTests(TestDatabase.Postgres);
