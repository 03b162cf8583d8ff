/*
 * Checks the group and category answers as the app reads them, by cutting text rather than parsing
 * JSON. xUnit makes a new instance for each test case, so InitializeAsync gives each one its own
 * server and a change to the store stays within its test. Most checks sign in as a profile, fetch
 * its groups, take a sid from the extracted text and follow it to the group's categories. The
 * abstract class holds the tests, and the two sealed classes at the end run them against SQLite
 * and PostgreSQL.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvora.Server.Demo;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public abstract class GroupTests(TestDatabase database) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(database);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// One row per kind of profile: its own groups route, where "@@" stands for the profile's sid,
    /// known once the server runs, and the categories it should reach, in order.
    /// </summary>
    public static TheoryData<ProfileKind, string, string[]> Visible => new()
    {
        { ProfileKind.User, "/api/utilisateurs/@@/groupes?pageSize=99", [.. DemoCompany.Categories] },
        { ProfileKind.Device, "/api/Equipements/@@/groupes?pageSize=99", [.. DemoCompany.Categories] },
        { ProfileKind.Code, "/api/codes/@@/groupes?pageSize=99", [.. DemoCompany.ShowroomCategories] },
    };

    [SkippableTheory]
    [MemberData(nameof(Visible))]
    public async Task The_app_s_text_extraction_finds_each_profile_s_groups_and_their_categories(ProfileKind kind, string groupsPath, string[] expected)
    {
        var token = await _server.TokenOf(kind);

        var (status, groupsText) = await _server.GetTextAsync(groupsPath.Replace("@@", _server.ProfileOf(kind).Sid), token);

        Assert.Equal(HttpStatusCode.OK, status);
        var categories = new List<string>();
        foreach (var group in ExtractLikeTheApp(groupsText))
        {
            // The property names are compared as a sequence, so a renamed, added or reordered
            // field fails here.
            Assert.Equal(["sid", "previousSid", "nextSid", "libelle", "notes", "isActif", "data1", "isError", "errorMessage"], TestServer.PropertyNames(group));
            var (categoriesStatus, categoriesText) = await _server.GetTextAsync($"/api/Groupes/{group.GetProperty("sid").GetString()}/categories?pageSize=99", token);
            Assert.Equal(HttpStatusCode.OK, categoriesStatus);
            // Categories pile up group after group, so the final comparison covers the order of
            // the groups as well as the order inside each.
            categories.AddRange(ExtractLikeTheApp(categoriesText).Select(c => c.GetProperty("libelle").GetString()!));
        }
        Assert.Equal(expected, categories);
    }

    [SkippableFact]
    public async Task A_profile_without_groups_and_a_group_without_categories_answer_results_null_exactly()
    {
        // A device signs in with its serial number and an empty password; this one is in no group
        // yet.
        var device = _server.Store.AddDevice("SERIAL-LONELY", "Tablette du stock");
        var (_, body) = await _server.SignInAsync("SERIAL-LONELY", "");
        var token = body.GetProperty("token").GetString()!;

        var (_, groups) = await _server.GetTextAsync($"/api/Equipements/{device.Sid}/groupes?pageSize=99", token);

        // The whole text is compared because the extraction looks for this exact run of
        // characters: a space after the colon or an empty array would not match it.
        Assert.Equal("{\"results\":null}", groups);

        // Putting the device in a new group without categories moves the empty answer one level
        // down, from the groups to the categories.
        _server.Store.AddGroup("Réserve");
        _server.Store.AddToGroup("Réserve", device.Sid);
        var (_, oneGroup) = await _server.GetTextAsync($"/api/Equipements/{device.Sid}/groupes?pageSize=99", token);
        var groupSid = Assert.Single(ExtractLikeTheApp(oneGroup)).GetProperty("sid").GetString();
        var (_, categories) = await _server.GetTextAsync($"/api/Groupes/{groupSid}/categories?pageSize=99", token);
        Assert.Equal("{\"results\":null}", categories);
    }

    [SkippableFact]
    public async Task A_profile_reads_neither_another_profile_s_groups_nor_a_group_it_is_not_in()
    {
        var codeToken = await _server.TokenOf(ProfileKind.Code);
        var (_, userGroups) = await _server.GetTextAsync($"/api/utilisateurs/{_server.ProfileOf(ProfileKind.User).Sid}/groupes?pageSize=99", await _server.TokenOf(ProfileKind.User));
        // The sid is read with the user's own token, so the last request below fails over a group
        // that really exists, not over an unknown sid.
        var fullCatalogueSid = ExtractLikeTheApp(userGroups).Single(g => g.GetProperty("libelle").GetString() == DemoCompany.FullCatalogueGroup).GetProperty("sid").GetString();

        // Three ways in are tried with the code's token: the user's own route, the codes route
        // with the user's sid, and a group the code is not in.
        Assert.Equal(HttpStatusCode.Forbidden, (await _server.GetTextAsync($"/api/utilisateurs/{_server.ProfileOf(ProfileKind.User).Sid}/groupes?pageSize=99", codeToken)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await _server.GetTextAsync($"/api/codes/{_server.ProfileOf(ProfileKind.User).Sid}/groupes?pageSize=99", codeToken)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await _server.GetTextAsync($"/api/Groupes/{fullCatalogueSid}/categories?pageSize=99", codeToken)).Status);
    }

    /// <summary>
    /// Braces and square brackets are the marks the extraction cuts on; the other cases are a
    /// vertical bar, a line break and a blank name.
    /// </summary>
    [SkippableTheory]
    [InlineData("Salon }")]
    [InlineData("Chambre]")]
    [InlineData("{Cuisine")]
    [InlineData("Bain|Douche")]
    [InlineData("Jardin\nTerrasse")]
    [InlineData("  ")]
    public void Names_that_would_break_the_app_s_extraction_or_its_category_list_are_refused(string name)
    {
        Assert.Throws<ArgumentException>(() => _server.Store.AddCategory(name));
        Assert.Throws<ArgumentException>(() => _server.Store.AddGroup(name));
    }

    /// <summary>The app's reading of these answers: no JSON parser, a regex between the first "[" and the first "]".</summary>
    private static List<JsonElement> ExtractLikeTheApp(string text)
    {
        // This must come first: with no "[" or "]" in the text, the range below would end at -1
        // and throw.
        if (text.Contains("\"results\":null"))
        {
            return [];
        }
        var start = text.IndexOf('[') + 1;
        // The cut stops at the first "]" wherever it stands, so a category named "Chambre]" would
        // end the list in the middle of its own name.
        var inner = text[start..text.IndexOf(']')];
        // The lazy match ends at the first "}", so each object must be flat and hold no brace in
        // its values: "Salon }" would yield a broken fragment. Clone lets the element outlive its
        // document.
        return Regex.Matches(inner, "({.*?})").Select(m => JsonDocument.Parse(m.Value).RootElement.Clone()).ToList();
    }
}

public sealed class GroupTestsOnSqlite() : GroupTests(TestDatabase.Sqlite);

public sealed class GroupTestsOnPostgres() : GroupTests(TestDatabase.Postgres);
