using System.Globalization;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Api;

/// <summary>The catalogue list (a bare JSON array) and the package downloads its signed addresses point to.</summary>
internal static class CatalogueEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/api/Synchro/Modeles", async (HttpContext http, ServerContext server) =>
        {
            var expires = (server.Time.GetUtcNow() + server.PackageUrlLifetime).ToUnixTimeSeconds();
            var origin = $"{http.Request.Scheme}://{http.Request.Host}";
            var caller = http.Caller();
            var answer = CatalogueAnswer.Of(await server.Catalogue.VisibleToAsync(caller.Id));
            return Results.Bytes(answer.Fill(caller.Sid, origin, expires, server.PackageUrls), "application/json; charset=utf-8");
        }).RequireToken();

        // Fetched with a plain GET and no token: the signature is the permission, for as long as its profile is active
        // and may see the model.
        app.MapGet("/packages/{modelSid}/{platform}", async (string modelSid, string platform, string? profile, string? expires, string? signature, ServerContext server) =>
        {
            var forbidden = Results.StatusCode(StatusCodes.Status403Forbidden);
            var knownPlatform = PackagePlatforms.Normalise(platform);
            if (knownPlatform is null || profile is null || signature is null
                || !long.TryParse(expires, NumberStyles.None, CultureInfo.InvariantCulture, out var expiresAt))
            {
                return forbidden;
            }
            var package = await server.Catalogue.PackageAsync(modelSid, knownPlatform, profile);
            if (package is null
                || !server.PackageUrls.IsValid(profile, modelSid, knownPlatform, package.StoredName, expiresAt, signature)
                || expiresAt <= server.Time.GetUtcNow().ToUnixTimeSeconds()
                || !package.ProfileMaySee)
            {
                return forbidden;
            }
            var path = server.Folder.PackagePath(package.StoredName);
            return File.Exists(path)
                ? Results.File(path, "application/zip", package.FileName, enableRangeProcessing: true)
                : Results.NotFound();
        });
    }

    /// <summary>A model's entry, its package addresses made by <paramref name="url"/>; a platform without a file has none.</summary>
    internal static CatalogueEntry Entry(CatalogueModel model, Func<CatalogueFile, string> url)
    {
        // ToDictionary throws on a duplicate key, so a model may hold at most one file per
        // platform.
        var files = model.Files.ToDictionary(f => f.Platform);
        string Name(string platform) => files.TryGetValue(platform, out var f) ? f.FileName : "";
        string Date(string platform) => files.TryGetValue(platform, out var f) ? f.ModifiedDate : "";
        string Url(string platform) => files.TryGetValue(platform, out var f) ? url(f) : "";

        // The arguments are matched by position, so their order must follow CatalogueEntry. The
        // Url calls must also run in the order the addresses appear in the JSON, because
        // CatalogueAnswer numbers its markers as they are made and searches for them in that
        // order.
        return new CatalogueEntry(
            model.Sid, model.Libelle, model.UniteId, model.UniteLibelle, -1, "",
            model.Profondeur, model.Longueur, model.Largeur, model.ModifiedPropertiesDate,
            Name("Ios"), Name("Android"), Name("Uwp"), Name("MacOs"), Name("Linux"), Name("Windows"),
            Url("Ios"), Url("Android"), Url("Uwp"), Url("MacOs"), Url("Linux"), Url("Windows"),
            Date("Ios"), Date("Android"), Date("Uwp"), Date("MacOs"), Date("Linux"), Date("Windows"),
            model.Categories.Select(c => new CategoryAnswer(c.Sid, c.Libelle, "")).ToList());
    }
}
