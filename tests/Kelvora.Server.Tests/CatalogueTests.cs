/*
 * Tests the catalogue endpoint over HTTP against a real server, once per database kind through the
 * two subclasses at the end. Each test gets its own TestServer, seeded with the demo company and
 * sample packages, so changes made by one cannot reach another. The usual path is to sign in as a
 * profile kind, request the catalogue with that token and compare the parsed JSON. Several tests
 * then change the store, or the database underneath it, and ask again with the same token.
 */
using System.Net;
using System.Text.Json;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public abstract class CatalogueTests(TestDatabase database) : IAsyncLifetime
{
    /// <summary>
    /// The order counts as well as the names: PropertyNames keeps the order of the JSON text, and
    /// the comparison goes element by element.
    /// </summary>
    private static readonly string[] _entryFields =
    [
        "sid", "libelle", "uniteId", "uniteLibelle", "statutId", "statutLibelle", "profondeur", "longueur", "largeur", "modifiedPropertiesDate",
        "fileNameIos", "fileNameAndroid", "fileNameUwp", "fileNameMacOs", "fileNameLinux", "fileNameWindows",
        "urlFileNameIos", "urlFileNameAndroid", "urlFileNameUwp", "urlFileNameMacOs", "urlFileNameLinux", "urlFileNameWindows",
        "modifiedIosDate", "modifiedAndroidDate", "modifiedUwpDate", "modifiedMacOsDate", "modifiedLinuxDate", "modifiedWindowsDate",
        "categories",
    ];

    /// <summary>
    /// Stays null until InitializeAsync, which xUnit awaits before the test body.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Expected entries, written as name, colon, then the visible categories joined by a plus. The
    /// code profile loses the table, whose only category is hidden from it, but keeps the lamp,
    /// which is also in Luminaire. The lamp's Décoration must then be missing from the entry too.
    /// </summary>
    public static TheoryData<ProfileKind, string[]> Visible => new()
    {
        { ProfileKind.User, ["Canapé d'angle: Salon", "Table ronde: Salle à manger", "Lampe à poser: Décoration+Luminaire"] },
        { ProfileKind.Device, ["Canapé d'angle: Salon", "Table ronde: Salle à manger", "Lampe à poser: Décoration+Luminaire"] },
        { ProfileKind.Code, ["Canapé d'angle: Salon", "Lampe à poser: Luminaire"] },
    };

    [SkippableTheory]
    [MemberData(nameof(Visible))]
    public async Task The_catalogue_is_a_bare_array_filtered_by_the_profile_s_categories(ProfileKind kind, string[] expected)
    {
        var (status, text) = await _server.GetTextAsync("/api/Synchro/Modeles", await _server.TokenOf(kind));

        Assert.Equal(HttpStatusCode.OK, status);
        var entries = JsonDocument.Parse(text).RootElement;
        Assert.Equal(JsonValueKind.Array, entries.ValueKind);
        // Flattens each entry to the form used in Visible, for instance "Lampe à poser:
        // Décoration+Luminaire", so one comparison covers names, categories and the order of both.
        var seen = entries.EnumerateArray()
            .Select(e => e.GetProperty("libelle").GetString() + ": " + string.Join('+', e.GetProperty("categories").EnumerateArray().Select(c => c.GetProperty("libelle").GetString())))
            .ToArray();
        Assert.Equal(expected, seen);
    }

    [SkippableFact]
    public async Task An_entry_has_every_field_in_order_with_its_dimensions_and_package_details()
    {
        var (_, text) = await _server.GetTextAsync("/api/Synchro/Modeles", await _server.TokenOf(ProfileKind.User));

        var entry = JsonDocument.Parse(text).RootElement[0];
        Assert.Equal(_entryFields, TestServer.PropertyNames(entry));
        // FakePackages gives every package Dimensions(1.2, 0.8, 0.75). These lines fix which value
        // lands in which field, so a swap of two dimensions fails.
        Assert.Equal(1.2f, entry.GetProperty("largeur").GetSingle());
        Assert.Equal(0.8f, entry.GetProperty("longueur").GetSingle());
        Assert.Equal(0.75f, entry.GetProperty("profondeur").GetSingle());
        Assert.Equal("canape.zip", entry.GetProperty("fileNameAndroid").GetString());
        Assert.NotEqual("", entry.GetProperty("modifiedAndroidDate").GetString());
        Assert.StartsWith(_server.Server.BaseAddress + "packages/", entry.GetProperty("urlFileNameAndroid").GetString());
        var category = entry.GetProperty("categories")[0];
        Assert.Equal(["sid", "libelle", "notes"], TestServer.PropertyNames(category));
    }

    [SkippableTheory]
    [InlineData(ProfileKind.User, "deactivated")]
    [InlineData(ProfileKind.Device, "removed")]
    [InlineData(ProfileKind.Code, "deactivated")]
    [InlineData(ProfileKind.Code, "removed")]
    public async Task A_profile_that_lost_access_gets_403_on_the_catalogue_with_its_old_token(ProfileKind kind, string how)
    {
        var token = await _server.TokenOf(kind);
        // Looked up before the change, because ProfileOf searches the store and would no longer
        // find a removed profile.
        var sid = _server.ProfileOf(kind).Sid;
        // Shows the token worked beforehand, so the 403 at the end comes from the lost access and
        // not from a bad sign-in.
        Assert.Equal(HttpStatusCode.OK, (await _server.GetTextAsync("/api/Synchro/Modeles", token)).Status);

        if (how == "removed")
        {
            _server.Store.RemoveProfile(sid);
        }
        else
        {
            _server.Store.SetActive(sid, false);
        }

        Assert.Equal(HttpStatusCode.Forbidden, (await _server.GetTextAsync("/api/Synchro/Modeles", token)).Status);
    }

    [SkippableFact]
    public async Task A_change_written_by_another_process_shows_in_the_next_answer()
    {
        var token = await _server.TokenOf(ProfileKind.Code);
        Assert.Equal(["Canapé d'angle", "Lampe à poser"], await NamesAsync(token));
        // The admin commands open the folder on their own, as another process would.
        var admin = ReferenceServer.OpenStore(_server.AdminOptions);

        // The token was issued before this grant and is not renewed, so the table can only appear
        // if categories are worked out per request. It takes its place between the other two, not
        // at the end.
        admin.GrantCategory(DemoCompany.ShowroomGroup, "Salle à manger");
        Assert.Equal(["Canapé d'angle", "Table ronde", "Lampe à poser"], await NamesAsync(token));

        admin.AddPackage(FakePackages.Package("Pouf", "pouf.zip", "Salon"));
        Assert.Equal(["Canapé d'angle", "Table ronde", "Lampe à poser", "Pouf"], await NamesAsync(token));

        // Plain SQL goes past CompanyStore altogether, so the new name shows only if the server
        // notices changes that no store method announced.
        _server.Sql("UPDATE models SET libelle = 'Pouf rond' WHERE libelle = 'Pouf'");
        // Confirms that the update hit exactly one row; a stale name in the next check is then the
        // catalogue's doing.
        Assert.Equal(1L, Convert.ToInt64(_server.Sql("SELECT COUNT(*) FROM models WHERE libelle = 'Pouf rond'")));
        Assert.Equal(["Canapé d'angle", "Table ronde", "Lampe à poser", "Pouf rond"], await NamesAsync(token));
    }

    [SkippableFact]
    public async Task Profiles_of_the_same_groups_see_the_same_entries_each_with_addresses_of_its_own_until_one_changes_group()
    {
        var second = _server.Store.AddDevice("SERIAL-TEST-0002", "Second tablet");
        _server.Store.AddToGroup(DemoCompany.FullCatalogueGroup, second.Sid);
        // A device signs in with its serial as the identifier and an empty password, as SignInOf
        // does for the first one.
        var secondToken = (await _server.SignInAsync("SERIAL-TEST-0002", "")).Body.GetProperty("token").GetString()!;
        var firstToken = await _server.TokenOf(ProfileKind.Device);
        var first = _server.ProfileOf(ProfileKind.Device);

        var (firstEntries, secondEntries) = (await EntriesAsync(firstToken), await EntriesAsync(secondToken));
        Assert.Equal(firstEntries.Select(e => e.Name), secondEntries.Select(e => e.Name));
        // Both devices see the same names, but each address carries the sid of the profile that
        // asked. An answer built for one and handed to the other would fail here.
        Assert.All(firstEntries, e => Assert.Contains("profile=" + first.Sid, e.Url));
        Assert.All(secondEntries, e => Assert.Contains("profile=" + second.Sid, e.Url));
        // Http sends no bearer token on these requests, so the address alone must be enough to
        // fetch the package.
        foreach (var (_, url) in secondEntries)
        {
            Assert.Equal(HttpStatusCode.OK, (await _server.Http.GetAsync(url)).StatusCode);
        }

        // Joins the showroom group before leaving the full one, which leaves the showroom's
        // categories only: the table goes, while the first device's list must stay as it was.
        _server.Store.AddToGroup(DemoCompany.ShowroomGroup, second.Sid);
        _server.Sql($"DELETE FROM group_members WHERE profile_id = {second.Id} AND group_id = (SELECT id FROM groups WHERE libelle = '{DemoCompany.FullCatalogueGroup}')");
        Assert.Equal(["Canapé d'angle", "Lampe à poser"], (await EntriesAsync(secondToken)).Select(e => e.Name));
        Assert.Equal(firstEntries.Select(e => e.Name), (await EntriesAsync(firstToken)).Select(e => e.Name));
    }

    [SkippableFact]
    public async Task The_benchmark_s_constant_endpoint_is_not_served_unless_switched_on()
    {
        // Signs in first, so the 404 cannot be put down to a missing token. TestServer sets no
        // option for this endpoint, which leaves it at its default.
        var (status, _) = await _server.GetTextAsync(Api.BenchmarkEndpoint.Path, await _server.TokenOf(ProfileKind.User));

        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    /// <summary>
    /// Checks the status before parsing, so a refused request fails on its code rather than on a
    /// JSON error or a missing property.
    /// </summary>
    private async Task<List<(string Name, string Url)>> EntriesAsync(string token)
    {
        var (status, text) = await _server.GetTextAsync("/api/Synchro/Modeles", token);
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(text).RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("libelle").GetString()!, e.GetProperty("urlFileNameAndroid").GetString()!)).ToList();
    }

    private async Task<string[]> NamesAsync(string token)
    {
        var (status, text) = await _server.GetTextAsync("/api/Synchro/Modeles", token);
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(text).RootElement.EnumerateArray().Select(e => e.GetProperty("libelle").GetString()!).ToArray();
    }
}

/// <summary>
/// xUnit runs no tests on the abstract base; each sealed subclass inherits them all and supplies
/// only the database kind.
/// </summary>
public sealed class CatalogueTestsOnSqlite() : CatalogueTests(TestDatabase.Sqlite);

/// <summary>
/// Where no PostgreSQL can be had, TestServer.NewDatabase skips during InitializeAsync. That is why
/// the inherited tests are Skippable ones.
/// </summary>
public sealed class CatalogueTestsOnPostgres() : CatalogueTests(TestDatabase.Postgres);
