/*
 * Answers a poll without asking for a token, by opening a database connection and running a
 * trivial query each time.
 */
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Api;

/// <summary>What a load balancer polls: 200 while the instance reaches its database, 503 when it does not.</summary>
internal static class HealthEndpoint
{
    public const string Path = "/health";

    public static void Map(WebApplication app) =>
        app.MapGet(Path, (ServerContext server, ILoggerFactory logs) =>
        {
            // An exception of a type not listed in the filter is not turned into a 503 here and
            // passes on to the server's own error handling.
            try
            {
                using var connection = server.Database.Open();
                // Opening alone may not prove that the database answers, so a query is run as
                // well.
                connection.Scalar(null, "SELECT 1");
                return Results.Text("ok\n");
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                logs.CreateLogger("Kelvora.Server.Health").LogWarning("The database does not answer: {Error}", e.Message);
                return Results.Text("database unreachable\n", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });
}
