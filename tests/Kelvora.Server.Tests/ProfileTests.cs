/*
 * Checks what the two profile routes answer for a user, a code and a device. xUnit makes a new
 * instance of the class for each test case, so InitializeAsync starts a fresh server each time and
 * DisposeAsync ends it. The tests sit in an abstract class that takes the database kind, and the
 * two sealed classes at the end run them on SQLite and on PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public abstract class ProfileTests(TestDatabase database) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// User and code share one path, so the token alone decides which shape comes back. The arrays
    /// give the expected order as well as the names.
    /// </summary>
    public static TheoryData<ProfileKind, string, string[]> Shapes => new()
    {
        { ProfileKind.User, "/api/utilisateurs/profil", ["sid", "nom", "email", "isAdmin", "isActif", "icone"] },
        { ProfileKind.Code, "/api/utilisateurs/profil", ["sid", "code", "libelle", "isActif", "icone"] },
        { ProfileKind.Device, "/api/Equipements/profil", ["sid", "nom", "modele", "numeroSerie", "isActif", "icone"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Shapes))]
    public async Task Each_profile_answer_has_its_fields_in_order_and_a_png_icon(ProfileKind kind, string path, string[] fields)
    {
        var (status, text) = await _server.GetTextAsync(path, await _server.TokenOf(kind));

        Assert.Equal(HttpStatusCode.OK, status);
        var profile = JsonDocument.Parse(text).RootElement;
        // Compares whole sequences: a missing, extra or moved field fails.
        Assert.Equal(fields, TestServer.PropertyNames(profile));
        Assert.Equal(_server.ProfileOf(kind).Sid, profile.GetProperty("sid").GetString());
        Assert.True(profile.GetProperty("isActif").GetBoolean());
        var png = Convert.FromBase64String(profile.GetProperty("icone").GetString()!);
        // The first four bytes of the PNG signature; the rest of the image is not checked.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    [SkippableFact]
    public async Task The_user_profile_carries_the_account_details()
    {
        var (_, text) = await _server.GetTextAsync("/api/utilisateurs/profil", await _server.TokenOf(ProfileKind.User));

        var profile = JsonDocument.Parse(text).RootElement;
        Assert.Equal(_server.Credentials.Email, profile.GetProperty("email").GetString());
        Assert.Equal("Camille Demo", profile.GetProperty("nom").GetString());
    }

    /// <summary>
    /// This mismatch answers 200 with an empty sid, whereas the reverse one, a user or code on the
    /// equipment route, answers 403.
    /// </summary>
    [SkippableFact]
    public async Task A_device_asking_for_the_code_profile_gets_an_empty_sid_so_the_app_carries_on_as_a_device()
    {
        var (status, text) = await _server.GetTextAsync("/api/utilisateurs/profil", await _server.TokenOf(ProfileKind.Device));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("", JsonDocument.Parse(text).RootElement.GetProperty("sid").GetString());
    }

    [SkippableTheory]
    [InlineData(ProfileKind.User)]
    [InlineData(ProfileKind.Code)]
    public async Task Only_a_device_has_an_equipment_profile(ProfileKind kind)
    {
        var (status, _) = await _server.GetTextAsync("/api/Equipements/profil", await _server.TokenOf(kind));

        Assert.Equal(HttpStatusCode.Forbidden, status);
    }

    [SkippableFact]
    public async Task A_deactivated_profile_still_reads_its_profile_with_the_flag_off()
    {
        // The token is taken while the device is still active, so the test covers reading with an
        // existing token, not signing in once deactivated.
        var token = await _server.TokenOf(ProfileKind.Device);
        _server.Store.SetActive(_server.ProfileOf(ProfileKind.Device).Sid, false);

        var (status, text) = await _server.GetTextAsync("/api/Equipements/profil", token);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(JsonDocument.Parse(text).RootElement.GetProperty("isActif").GetBoolean());
    }
}

public sealed class ProfileTestsOnSqlite() : ProfileTests(TestDatabase.Sqlite);

public sealed class ProfileTestsOnPostgres() : ProfileTests(TestDatabase.Postgres);
