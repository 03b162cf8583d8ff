/*
 * Covers what is particular to the PostgreSQL store. Two theories only turn settings into
 * connection strings and read them back through Npgsql's own builder, so they need no server. The
 * other two take a throwaway database from TestServer and are skipped where none can be made: one
 * drops it under a running server, the other makes the first seeding fail.
 */
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;
using Npgsql;

namespace Kelvora.Server.Tests;

public sealed class PostgresStoreTests
{
    /// <summary>
    /// The second address names no port and gets 5432, and its %40 is decoded to @ in the account
    /// name. The third is already a connection string, and its values come through unchanged.
    /// </summary>
    [Theory]
    [InlineData("postgres://kelvora@db.internal:6432/company", "db.internal", 6432, "kelvora", "company")]
    [InlineData("postgresql://ops%40corp@10.0.0.5/kelvora?sslmode=require", "10.0.0.5", 5432, "ops@corp", "kelvora")]
    [InlineData("Host=/run/postgresql;Port=5433;Username=kelvora;Database=kelvora", "/run/postgresql", 5433, "kelvora", "kelvora")]
    public void A_postgres_address_or_a_connection_string_names_the_server_account_and_database(string setting, string host, int port, string user, string database)
    {
        var parsed = new NpgsqlConnectionStringBuilder(PostgresCompanyDatabase.ConnectionString(setting));

        Assert.Equal((host, port, user, database), (parsed.Host, parsed.Port, parsed.Username, parsed.Database));
    }

    /// <summary>
    /// With nothing set, the defaults are 64 prepared statements and no reset on close. A value in
    /// the setting wins, even 0 or false, and the spelling without spaces is recognised too.
    /// </summary>
    [Theory]
    [InlineData("Host=db;Username=kelvora", 64, true)]
    [InlineData("Host=db;Username=kelvora;Max Auto Prepare=0;No Reset On Close=false", 0, false)]
    [InlineData("Host=db;Username=kelvora;maxautoprepare=8", 8, true)]
    public void Statements_are_prepared_and_pooled_connections_kept_as_they_are_unless_the_setting_says_otherwise(string setting, int prepared, bool noReset)
    {
        var parsed = new NpgsqlConnectionStringBuilder(PostgresCompanyDatabase.WithPoolDefaults(setting));

        Assert.Equal((prepared, noReset, "db"), (parsed.MaxAutoPrepare, parsed.NoResetOnClose, parsed.Host));
    }

    [SkippableFact]
    public async Task Health_answers_503_once_the_database_is_gone_so_the_balancer_stops_sending_requests_there()
    {
        await using var server = await TestServer.StartAsync(TestDatabase.Postgres);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.GetTextAsync("/health", null)).Status);

        // The drop clears the pools and uses FORCE, so connections the server still holds cannot
        // block it. Disposing the server drops the database again, which IF EXISTS allows.
        TestServer.DropDatabase(server.Database);

        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, (await server.GetTextAsync("/health", null)).Status);
    }

    [SkippableFact]
    public void A_failed_first_seeding_leaves_no_company_behind_so_the_next_start_seeds_again()
    {
        // Comes before the folder is made, so a skipped run leaves nothing behind.
        var database = TestServer.NewDatabase(TestDatabase.Postgres);
        var folder = Directory.CreateTempSubdirectory("kelvora-pg-seed-").FullName;
        try
        {
            var options = new ServerOptions
            {
                DataFolder = folder,
                Database = database,
                Seed = store =>
                {
                    // Writes one group before failing, so there is partial work that must not
                    // survive.
                    store.AddGroup("Half");
                    throw new IOException("disk full");
                },
            };
            Assert.Throws<IOException>(() => ReferenceServer.OpenStore(options));

            // The flag proves the second opening called the seeder again, and the missing group
            // proves the first attempt was undone, not completed.
            var seeded = false;
            var store = ReferenceServer.OpenStore(new ServerOptions { DataFolder = folder, Database = database, Seed = _ => seeded = true });
            Assert.True(seeded);
            Assert.False(store.HasGroup("Half"));
        }
        finally
        {
            TestServer.DropDatabase(database);
            Directory.Delete(folder, recursive: true);
        }
    }
}
