/*
 * Checks over HTTP that a refresh token already spent on one server instance is refused by
 * another, and that its reuse ends the session on all of them. CheckAsync walks the ordered pairs
 * one after another, and each pair signs in afresh, so a session ended by one replay is not needed
 * by the next. PostAsync carries the sign-in, the rotation and the replay, while ProfileAsync
 * tests whether an access token is still accepted. Counts and problem texts gather over the pairs
 * into one Result.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace ServerScale;

/// <summary>
/// For each ordered pair of instances: a device signs in and rotates its refresh token on the first, then the old
/// refresh token is used again on the second, as a copied one would be. The second must refuse it, and the session it
/// ends must be refused by every instance.
/// </summary>
internal static class RefreshRotation
{
    /// <param name="Pairs">ordered pairs of instances tried</param>
    /// <param name="Refused">replays the second instance refused</param>
    /// <param name="Ended">checks of the rotated access token, on every instance, that were refused</param>
    /// <param name="Problems">what went otherwise, with the instances' numbers</param>
    public sealed record Result(int Pairs, int Refused, int Ended, int Instances, string Problems);

    /// <summary>
    /// A full pass gives Refused equal to Pairs, Ended equal to Pairs times Instances, and empty
    /// Problems. With 3 instances that is 6 pairs, 6 refusals and 18 ended checks; with fewer than
    /// two, no pair is tried and the counts stay zero.
    /// </summary>
    public static async Task<Result> CheckAsync(IReadOnlyList<Uri> instances, string serial, CancellationToken cancel)
    {
        // ToArray makes the clients once; a lazy query would build new ones at each enumeration,
        // and the finally block would dispose others than those used.
        var clients = instances.Select(address => new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) }).ToArray();
        try
        {
            var pairs = 0;
            var refused = 0;
            var ended = 0;
            var problems = new List<string>();
            for (var first = 0; first < clients.Length; first++)
            {
                for (var second = 0; second < clients.Length; second++)
                {
                    if (first == second)
                    {
                        continue;
                    }
                    pairs++;
                    var pair = $"{first + 1}->{second + 1}";
                    var (_, signedIn) = await PostAsync(clients[first], "/api/Token/login", new { client_id = "1", grant_type = "password", email = serial, password = "" }, cancel);
                    var copied = signedIn?.GetProperty("refresh_token").GetString();
                    // After a failed sign-in, default gives a null body, so both failures are
                    // caught by the one check below.
                    var (_, rotated) = copied is null ? default : await PostAsync(clients[first], "/api/Token/auth", RefreshBody(copied), cancel);
                    var token = rotated?.GetProperty("token").GetString();
                    if (copied is null || token is null)
                    {
                        problems.Add($"{pair}: sign-in or rotation failed");
                        continue;
                    }
                    // Asked before the replay, while the session should still live: a token that
                    // never worked on the second would otherwise go unnoticed, since its refusals
                    // below count as ended.
                    if (await ProfileAsync(clients[second], token, cancel) != HttpStatusCode.OK)
                    {
                        problems.Add($"{pair}: the rotated token did not work on the second");
                    }
                    var (replay, _) = await PostAsync(clients[second], "/api/Token/auth", RefreshBody(copied), cancel);
                    if (replay == HttpStatusCode.Unauthorized)
                    {
                        refused++;
                    }
                    else
                    {
                        problems.Add($"{pair}: the replay answered {(int)replay}");
                    }
                    // Covers the first and second too. An instance that still accepts the token
                    // adds no problem text; it shows only in Ended falling short.
                    foreach (var client in clients)
                    {
                        if (await ProfileAsync(client, token, cancel) == HttpStatusCode.Unauthorized)
                        {
                            ended++;
                        }
                    }
                }
            }
            return new Result(pairs, refused, ended, clients.Length, string.Join("; ", problems));
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
        }
    }

    private static object RefreshBody(string refreshToken) => new { client_id = "1", grant_type = "refresh_token", refresh_token = refreshToken };

    private static async Task<(HttpStatusCode Status, JsonElement? Body)> PostAsync(HttpClient http, string path, object body, CancellationToken cancel)
    {
        using var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = await http.PostAsync(path, content, cancel);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            return (response.StatusCode, null);
        }
        using var document = JsonDocument.Parse(await response.Content.ReadAsStreamAsync(cancel));
        // The clone outlives the document, which is disposed on return.
        return (response.StatusCode, document.RootElement.Clone());
    }

    private static async Task<HttpStatusCode> ProfileAsync(HttpClient http, string token, CancellationToken cancel)
    {
        // The token goes on the request, not on the client's default headers, because the clients
        // are shared by all pairs and their sign-ins.
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/Equipements/profil") { Headers = { Authorization = new AuthenticationHeaderValue("Bearer", token) } };
        using var response = await http.SendAsync(request, cancel);
        return response.StatusCode;
    }
}
