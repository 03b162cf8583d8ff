using System.Text;
using System.Text.Json;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Api;

/// <summary>
/// Groups of a profile and categories of a group. The app does not parse these answers as JSON: it looks for the text
/// "results":null, or cuts each "{…}" out of the text between the first "[" and the first "]". So every record is written
/// compact on one line, and stored names cannot hold braces or brackets.
/// </summary>
internal static class GroupEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/api/utilisateurs/{sid}/groupes", (string sid, HttpContext http, ServerContext server) => GroupsOfAsync(ProfileKind.User, sid, http, server)).RequireToken();
        app.MapGet("/api/Equipements/{sid}/groupes", (string sid, HttpContext http, ServerContext server) => GroupsOfAsync(ProfileKind.Device, sid, http, server)).RequireToken();
        app.MapGet("/api/codes/{sid}/groupes", (string sid, HttpContext http, ServerContext server) => GroupsOfAsync(ProfileKind.Code, sid, http, server)).RequireToken();
        app.MapGet("/api/Groupes/{sid}/categories", async (string sid, HttpContext http, ServerContext server) =>
        {
            var categories = await server.Groups.CategoriesOfAsync(sid, http.Caller().Id);
            return categories is null ? Results.StatusCode(StatusCodes.Status403Forbidden) : ListAnswer(categories);
        }).RequireToken();
    }

    /// <summary>A profile may read its own groups only.</summary>
    private static async Task<IResult> GroupsOfAsync(ProfileKind kind, string sid, HttpContext http, ServerContext server)
    {
        var caller = http.Caller();
        if (caller.Kind != kind || caller.Sid != sid)
        {
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }
        return ListAnswer(await server.Groups.GroupsOfAsync(caller.Id));
    }

    internal static IResult ListAnswer(IReadOnlyList<NamedItem> items)
    {
        var text = new StringBuilder("{\"results\":");
        if (items.Count == 0)
        {
            text.Append("null");
        }
        else
        {
            text.Append('[');
            text.AppendJoin(',', items.Select(item => JsonSerializer.Serialize(EntityItem.Of(item.Sid, item.Libelle), WireJson.Options)));
            text.Append(']');
        }
        text.Append('}');
        return Results.Text(text.ToString(), "application/json; charset=utf-8", Encoding.UTF8);
    }
}
