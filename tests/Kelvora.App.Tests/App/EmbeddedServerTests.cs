/*
 * Starts the embedded server twice on one data folder and checks that the second start reuses what
 * the first one stored. An unchanged password shows that the account was kept, and a catalogue of
 * 12 both times shows that the samples were not added again. The catalogue is read over HTTP, as a
 * device would read it.
 */
using System.Net.Http.Json;
using System.Text;
using Kelvora.App;

namespace Kelvora.App.Tests.App;

public class EmbeddedServerTests
{
    [Fact]
    public void The_first_start_seeds_the_demo_company_with_the_sample_catalogue_and_the_next_start_keeps_it()
    {
        var data = Directory.CreateTempSubdirectory("kelvora-embedded").FullName;
        try
        {
            string firstPassword;
            using (var server = EmbeddedServer.Start(data, "KV-TEST-DEVICE"))
            {
                Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
                Assert.NotNull(server.Credentials);
                firstPassword = server.Credentials!.Password;
                Assert.Equal(12, CatalogueSizeForDevice(server.BaseUrl, "KV-TEST-DEVICE"));
            }
            // The first server has been disposed by now, so anything that matches must have come
            // from the data folder.
            using (var again = EmbeddedServer.Start(data, "KV-TEST-DEVICE"))
            {
                Assert.Equal(firstPassword, again.Credentials!.Password);
                Assert.Equal(12, CatalogueSizeForDevice(again.BaseUrl, "KV-TEST-DEVICE"));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Signs in with the serial as the e-mail, sends the returned token as a bearer header and
    /// counts the models listed. A reply without a token makes GetProperty throw, which fails the
    /// test at the login.
    /// </summary>
    private static int CatalogueSizeForDevice(string baseUrl, string serial)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        var body = new StringContent($"{{\"client_id\":\"1\",\"grant_type\":\"password\",\"email\":\"{serial}\",\"password\":\"\"}}", Encoding.UTF8, "application/json");
        var login = http.PostAsync("/api/Token/login", body).GetAwaiter().GetResult();
        var token = login.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>().GetAwaiter().GetResult().GetProperty("token").GetString();
        http.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var list = http.GetFromJsonAsync<System.Text.Json.JsonElement>("/api/Synchro/Modeles").GetAwaiter().GetResult();
        return list.GetArrayLength();
    }
}
