/*
 * Exercises the limits on sign-ins and password reset requests, which count per client and per
 * identity. Each test starts its own server, because the limits are chosen at start and attempts
 * made by one test must not use up another's allowance. To watch one limit alone, a test raises
 * the other out of reach, as with a ClientBurst of 10,000. The sealed classes at the end run
 * everything on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using Kelvora.Server.Security;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public abstract class RateLimitTests(TestDatabase database)
{
    /// <summary>
    /// Each string is also matched in the switch below. "device serials" has no arm of its own and
    /// takes the default, so a string added here without an arm would be run as serials too.
    /// </summary>
    public static TheoryData<string> Guesses => new() { "one account's password", "access codes", "device serials" };

    [SkippableTheory]
    [MemberData(nameof(Guesses))]
    public async Task A_burst_of_fifty_wrong_sign_ins_from_one_client_meets_429_with_a_retry_after_before_the_fiftieth(string guessing)
    {
        await using var server = await TestServer.StartAsync(database);
        var answers = new List<HttpResponseMessage>();
        for (var i = 0; i < 50; i++)
        {
            // The first case keeps one identity and varies the password. The others use a new
            // identity each time, such as GUESS00007 for i = 7, so no identity is tried twice and
            // the refusal has to come from counting the client.
            var (email, password) = guessing switch
            {
                "one account's password" => (server.Credentials.Email, $"guess-{i}"),
                "access codes" => ($"GUESS{i:D5}", ""),
                _ => ($"SERIAL-GUESS-{i}", ""),
            };
            answers.Add(await server.PostJsonAsync("/api/Token/login", SignInBody(email, password)));
        }

        var first = answers.FindIndex(a => a.StatusCode == HttpStatusCode.TooManyRequests);
        // FindIndex gives -1 when nothing was refused, which falls outside the range. Index 0
        // fails too, as a first attempt must be judged normally, and index 48 is the forty-ninth
        // attempt, the last one before the fiftieth.
        Assert.InRange(first, 1, 48);
        Assert.All(answers[..first], a => Assert.Equal(HttpStatusCode.Unauthorized, a.StatusCode));
        // Once refused, the client stays refused for the rest of the burst.
        Assert.All(answers[first..], a => Assert.Equal(HttpStatusCode.TooManyRequests, a.StatusCode));
        var refused = answers[first];
        // Delta is null when the header is absent or holds a date, and a comparison with null is
        // false, so both cases fail here.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero, "Retry-After in seconds");
        var body = JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("", body.GetProperty("token").GetString());
        Assert.True(body.GetProperty("isError").GetBoolean());
    }

    [SkippableFact]
    public async Task An_account_under_attack_is_locked_whatever_the_client_while_other_accounts_and_correct_sign_ins_are_not_counted()
    {
        // A client limit too large to matter: only the identity's limit can answer 429 here.
        await using var server = await TestServer.StartAsync(database, new SignInLimits { ClientBurst = 10_000, IdentityAttempts = 5 });
        // Twenty correct sign-ins are four times the identity limit of 5; if they counted, this
        // loop would already meet 429.
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync(server.Credentials.Email, server.Credentials.Password)).Status);
        }
        // These five use up the limit exactly, yet each still gets 401; the next attempt is the
        // first one refused.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.SignInAsync(server.Credentials.Email, "wrong-" + i)).Status);
        }

        // Upper case must not open a fresh count for the same account.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.SignInAsync(server.Credentials.Email.ToUpperInvariant(), "wrong-again")).Status);
        // The lock comes before the password: even the right one is refused.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.SignInAsync(server.Credentials.Email, server.Credentials.Password)).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync(TestServer.DeviceSerial, "")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync(server.Credentials.Code, "")).Status);
    }

    [SkippableFact]
    public async Task Reset_requests_are_limited_per_address_and_per_client()
    {
        // Three requests for one address pass and the fourth is refused, while a different address
        // still gets through.
        await using (var server = await TestServer.StartAsync(database, new SignInLimits { ClientBurst = 10_000, IdentityAttempts = 3 }))
        {
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 4; i++)
            {
                statuses.Add((await ForgotAsync(server, server.Credentials.Email)).StatusCode);
            }
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
            Assert.Equal(HttpStatusCode.OK, (await ForgotAsync(server, "someone-else@kelvora.example")).StatusCode);
        }

        // A different address each time, so only the client's burst of 4 can refuse the fifth
        // request.
        await using (var server = await TestServer.StartAsync(database, new SignInLimits { ClientBurst = 4 }))
        {
            var statuses = new List<HttpStatusCode>();
            for (var i = 0; i < 5; i++)
            {
                statuses.Add((await ForgotAsync(server, $"person{i}@kelvora.example")).StatusCode);
            }
            Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
            using var refused = await ForgotAsync(server, "another@kelvora.example");
            Assert.NotNull(refused.Headers.RetryAfter?.Delta);
            Assert.True(JsonDocument.Parse(await refused.Content.ReadAsStringAsync()).RootElement.GetProperty("isError").GetBoolean());
            // Sign-ins share the client's budget: the same client cannot switch to guessing passwords.
            Assert.Equal(HttpStatusCode.TooManyRequests, (await server.SignInAsync(TestServer.DeviceSerial, "")).Status);
        }
    }

    [SkippableFact]
    public async Task A_real_user_signing_in_now_and_then_never_meets_the_default_limits()
    {
        await using var server = await TestServer.StartAsync(database);
        // Twenty-four tokens over three kinds of profile, with no limits passed, so the defaults
        // apply. One typo afterwards must not block the correct sign-in that follows.
        foreach (var kind in new[] { ProfileKind.User, ProfileKind.Device, ProfileKind.Code })
        {
            for (var i = 0; i < 8; i++)
            {
                await server.TokenOf(kind);
            }
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SignInAsync(server.Credentials.Email, "a typo")).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.SignInAsync(server.Credentials.Email, server.Credentials.Password)).Status);
    }

    /// <summary>
    /// The email field also carries access codes and device serials, which are sent with an empty
    /// password.
    /// </summary>
    private static string SignInBody(string email, string password) =>
        JsonSerializer.Serialize(new { client_id = "1", grant_type = "password", email, password });

    private static Task<HttpResponseMessage> ForgotAsync(TestServer server, string email) =>
        server.PostJsonAsync("/api/utilisateurs/InitPassword", JsonSerializer.Serialize(new { email }));
}

public sealed class RateLimitTestsOnSqlite() : RateLimitTests(TestDatabase.Sqlite);

public sealed class RateLimitTestsOnPostgres() : RateLimitTests(TestDatabase.Postgres);
