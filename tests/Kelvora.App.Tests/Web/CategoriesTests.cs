/*
 * Checks how the category names allowed to a profile are fetched: first the profile's groups, then
 * each group's categories, one group after the other. The parser is tested alone on raw answers,
 * and the whole request chain runs against a loopback server inside an AppSandbox. The profile
 * type, token and session id are static state and must be set after the sandbox is created, since
 * creating it resets the login state. The callback gets a list on success, which may be empty, and
 * null on failure.
 */
using Kelvora.App;
using Kelvora.Engine.Platform;
using PROFILTYPE = Kelvora.App.WebApi.PROFILTYPE;

namespace Kelvora.App.Tests.Web;

using Log = Kelvora.Engine.Platform.Log;

public class CategoriesTests
{
    /// <summary>
    /// The rows pin down how text is cut, not full JSON reading. A record ends at the first closing
    /// brace, so "Sa}lon" gives "Sa", and the list ends at the first closing bracket, so a record
    /// holding an inner array is dropped. Records after that bracket are ignored, and a
    /// "results":null anywhere in the answer gives no items.
    /// </summary>
    [Theory]
    [InlineData("{\"results\":null}", new string[0])]
    [InlineData("{\"count\":2,\"results\":[{\"sid\":\"g1\",\"libelle\":\"A\"},{\"sid\":\"g2\",\"libelle\":\"B\"}]}", new[] { "g1:A", "g2:B" })]
    [InlineData("{\"results\":[{\"sid\":\"g1\"}],\"results\":null}", new string[0])]
    [InlineData("{\"results\": null}", new string[0])]
    [InlineData("{\"results\":[\n{\n\"sid\":\"g1\"\n}\n]}", new string[0])]
    [InlineData("{\"results\":[{\"sid\":\"c1\",\"libelle\":\"Sa}lon\"},{\"sid\":\"c2\",\"libelle\":\"Chambre\"}]}", new[] { "c1:Sa", "c2:Chambre" })]
    [InlineData("{\"results\":[{\"sid\":\"c1\",\"tags\":[\"x\"],\"libelle\":\"lost\"}]}", new string[0])]
    [InlineData("{\"error\":\"no list here\"}", new string[0])]
    [InlineData("{\"results\":[]}", new string[0])]
    [InlineData("[{\"sid\":\"s\",\"libelle\":\"L\",\"isActif\":false}] trailing {\"sid\":\"after\"}", new[] { "s:L" })]
    public void Records_are_cut_out_of_the_first_list_of_the_answer(string answer, string[] expected)
    {
        var items = Web_GetCategories._jsonToEntityItem(answer);

        Assert.Equal(expected, items.Select(item => item.sid + ":" + item.libelle));
    }

    /// <summary>
    /// Both flags start as true, so an answer that leaves them out gives an active record that is
    /// also marked as an error.
    /// </summary>
    [Fact]
    public void Missing_keys_of_a_record_keep_their_defaults()
    {
        var item = Assert.Single(Web_GetCategories._jsonToEntityItem("{\"results\":[{\"sid\":\"g\"}]}"));

        Assert.True(item.isActif);
        Assert.True(item.isError);
        Assert.Equal("", item.libelle);
    }

    /// <summary>
    /// The slash in the session id "me/1" must reach the server as "%2F", or the path would match
    /// no row and get the 500 answer. "Salon" belongs to both groups and stays twice in the result,
    /// in the order of the groups.
    /// </summary>
    [Fact]
    public void Categories_are_collected_group_after_group_with_repeats()
    {
        using var server = new LoopbackServer(request => request.Path switch
        {
            "/api/utilisateurs/me%2F1/groupes?pageSize=99" => ScriptedAnswer.Ok("{\"results\":[{\"sid\":\"g1\"},{\"sid\":\"g2\"}]}"),
            "/api/Groupes/g1/categories?pageSize=99" => ScriptedAnswer.Ok("{\"results\":[{\"libelle\":\"Salon\"},{\"libelle\":\"Chambre\"}]}"),
            "/api/Groupes/g2/categories?pageSize=99" => ScriptedAnswer.Ok("{\"results\":[{\"libelle\":\"Luminaire\"},{\"libelle\":\"Salon\"}]}"),
            _ => new ScriptedAnswer(500),
        });
        using var app = new AppSandbox(server.BaseUrl);
        WebApi.profilType = PROFILTYPE.USER;
        WebPlayerPref.setToken("bearer-secret");
        WebPlayerPref.setSessionID("me/1");
        using var log = Log.Capture();
        List<string>? categories = null;

        _ = new Web_GetCategories(names => categories = names);

        Assert.True(app.StepUntil(() => categories is not null));
        Assert.Equal(["Salon", "Chambre", "Luminaire", "Salon"], categories);
        // The callback receives the very list kept in the static field, not a copy.
        Assert.Same(Web_GetCategories.profilCategoriesName, categories);
        Assert.True(log.Contains("Authorized categories :Salon,Chambre,Luminaire,Salon"));
        // One request for the groups and one for each of the two groups.
        Assert.Equal(3, server.Received.Count);
        Assert.All(server.Received, request => Assert.Equal("Bearer bearer-secret", request.Headers["Authorization"]));
        // The token is sent in the header but must not appear in the log.
        Assert.DoesNotContain(log.Texts, line => line.Contains("bearer-secret", StringComparison.Ordinal));
    }

    /// <summary>
    /// An UNKNOWN profile asks on the same path as EQUIPEMENT. The single received request proves
    /// that nothing was asked after the empty group list.
    /// </summary>
    [Theory]
    [InlineData(PROFILTYPE.USER, "/api/utilisateurs/S1/groupes?pageSize=99")]
    [InlineData(PROFILTYPE.CODE, "/api/codes/S1/groupes?pageSize=99")]
    [InlineData(PROFILTYPE.EQUIPEMENT, "/api/Equipements/S1/groupes?pageSize=99")]
    [InlineData(PROFILTYPE.UNKNOWN, "/api/Equipements/S1/groupes?pageSize=99")]
    public void No_groups_gives_an_empty_list_without_asking_for_categories(PROFILTYPE kind, string groupsPath)
    {
        using var server = new LoopbackServer(_ => ScriptedAnswer.Ok("{\"results\":null}"));
        using var app = new AppSandbox(server.BaseUrl);
        WebApi.profilType = kind;
        WebPlayerPref.setSessionID("S1");
        List<string>? categories = null;

        _ = new Web_GetCategories(names => categories = names);

        Assert.True(app.StepUntil(() => categories is not null));
        Assert.Empty(categories!);
        Assert.Equal(groupsPath, Assert.Single(server.Received).Path);
    }

    /// <summary>
    /// Each row gives the request that fails, its status and its body. A status of 200 is not
    /// enough: a body without a list, or with one that is not closed, fails too. "results": null
    /// with a space counts as a failure here, while the same text without the space means no groups
    /// and gives an empty list.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "groups", 403, "" },
        { "groups", 500, "<html>Internal error</html>" },
        { "groups", 200, "{\"message\":\"busy\"}" },
        { "groups", 200, "{\"results\": null}" },
        { "groups", 200, "{\"results\":[{\"sid\":\"g1\"}" },
        { "g2", 500, "" },
        { "g2", 200, "{\"results\":[{\"libelle\":\"Salon\"}" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unreadable_groups_or_categories_answer_calls_back_with_no_list(string failing, int status, string body)
    {
        using var server = new LoopbackServer(request => request.Path switch
        {
            "/api/utilisateurs/S1/groupes?pageSize=99" => failing == "groups" ? new ScriptedAnswer(status, body) : ScriptedAnswer.Ok("{\"results\":[{\"sid\":\"g1\"},{\"sid\":\"g2\"},{\"sid\":\"g3\"}]}"),
            "/api/Groupes/g2/categories?pageSize=99" => new ScriptedAnswer(status, body),
            _ => ScriptedAnswer.Ok("{\"results\":[{\"libelle\":\"Salon\"}]}"),
        });
        using var app = new AppSandbox(server.BaseUrl);
        WebApi.profilType = PROFILTYPE.USER;
        WebPlayerPref.setSessionID("S1");
        using var log = Log.Capture();
        // The expected answer is null, so a separate flag tells that the callback ran. The list
        // starts non-null, so that null can only have come from the callback.
        var called = false;
        List<string>? categories = [];

        _ = new Web_GetCategories(names => (called, categories) = (true, names));

        Assert.True(app.StepUntil(() => called));
        Assert.Null(categories);
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Error && line.Text.StartsWith("failed ", StringComparison.Ordinal));
        // A failed group ends the collection: the groups after it are not asked.
        Assert.DoesNotContain(server.Received, request => request.Path.Contains("g3", StringComparison.Ordinal));
    }
}
