using System.Net;
using System.Text.Json;

namespace Kelvora.Server.Tests;

public sealed class PasswordResetTests : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_reset_link_sets_a_new_password_once()
    {
        var answer = await ForgotAsync(_server.Credentials.Email);
        Assert.Equal(["sid", "previousSid", "nextSid", "nom", "email", "isAdmin", "isActif", "icone", "derniereConnexion", "data1", "isError", "errorMessage"],
            TestServer.PropertyNames(answer));
        Assert.Equal("false", answer.GetProperty("isError").GetString());
        var page = "/init-mdp/" + answer.GetProperty("data1").GetString();

        var (formStatus, form) = await _server.GetTextAsync(page, null);
        Assert.Equal(HttpStatusCode.OK, formStatus);
        Assert.Contains("<form method=\"post\">", form);

        Assert.Equal(HttpStatusCode.BadRequest, (await SubmitAsync(page, "nouveau-mot-2-passe", "different")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await SubmitAsync(page, "nouveau-mot-2-passe", "nouveau-mot-2-passe")).StatusCode);

        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.SignInAsync(_server.Credentials.Email, _server.Credentials.Password)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.SignInAsync(_server.Credentials.Email, "nouveau-mot-2-passe")).Status);
        Assert.Equal(HttpStatusCode.Gone, (await _server.GetTextAsync(page, null)).Status);
        Assert.Equal(HttpStatusCode.Gone, (await SubmitAsync(page, "encore-un-autre", "encore-un-autre")).StatusCode);
    }

    [Fact]
    public async Task A_new_password_ends_the_sessions_opened_with_the_old_one()
    {
        var token = await _server.TokenOf(Storage.ProfileKind.User);
        var page = "/init-mdp/" + (await ForgotAsync(_server.Credentials.Email)).GetProperty("data1").GetString();

        await SubmitAsync(page, "nouveau-mot-2-passe", "nouveau-mot-2-passe");

        Assert.Equal(HttpStatusCode.Unauthorized, (await _server.GetTextAsync("/api/utilisateurs/profil", token)).Status);
    }

    [Fact]
    public async Task A_reset_link_expires_and_only_the_latest_one_works()
    {
        var first = "/init-mdp/" + (await ForgotAsync(_server.Credentials.Email)).GetProperty("data1").GetString();
        var second = "/init-mdp/" + (await ForgotAsync(_server.Credentials.Email)).GetProperty("data1").GetString();

        Assert.Equal(HttpStatusCode.Gone, (await _server.GetTextAsync(first, null)).Status);
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync(second, null)).Status);
        _server.Clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(HttpStatusCode.Gone, (await SubmitAsync(second, "nouveau-mot-2-passe", "nouveau-mot-2-passe")).StatusCode);
    }

    [Theory]
    [InlineData("nobody@kelvora.example")]
    [InlineData("")]
    public async Task An_unknown_account_gets_a_refusal_without_an_identifier(string email)
    {
        var answer = await ForgotAsync(email);

        Assert.Equal("true", answer.GetProperty("isError").GetString());
        Assert.Equal("", answer.GetProperty("data1").GetString());
        Assert.NotEqual("", answer.GetProperty("errorMessage").GetString());
    }

    private async Task<JsonElement> ForgotAsync(string email)
    {
        using var response = await _server.PostJsonAsync("/api/utilisateurs/InitPassword", JsonSerializer.Serialize(new { email }));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    private Task<HttpResponseMessage> SubmitAsync(string page, string password, string confirmation) =>
        _server.Http.PostAsync(page, new FormUrlEncodedContent(new Dictionary<string, string> { ["password"] = password, ["confirmation"] = confirmation }));
}
