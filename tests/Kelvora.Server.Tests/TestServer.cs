using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using Kelvora.Server.Security;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

/// <summary>The demo company with the sample packages, served on a free loopback port from a temporary folder.</summary>
internal sealed class TestServer : IAsyncDisposable
{
    public const string DeviceSerial = "SERIAL-TEST-0001";

    private TestServer(ReferenceServer server, string folder, string? database, ManualClock clock)
    {
        Database = database;
        Server = server;
        Folder = folder;
        Clock = clock;
        Credentials = DemoCompany.ReadCredentials(folder)!;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public ReferenceServer Server { get; }

    public string Folder { get; }

    public ManualClock Clock { get; }

    /// <summary>The PostgreSQL connection string, or null for SQLite in <see cref="Folder"/>.</summary>
    public string? Database { get; }

    /// <summary>Options that open the same company, for the admin side of a test.</summary>
    public ServerOptions AdminOptions => new() { DataFolder = Folder, Database = Database };

    public DemoCredentials Credentials { get; }

    public HttpClient Http { get; }

    public CompanyStore Store => Server.Store;

    public static async Task<TestServer> StartAsync(TestDatabase kind, SignInLimits? limits = null, LogUploadQuota? logUploadQuota = null)
    {
        var database = NewDatabase(kind);
        var folder = Directory.CreateTempSubdirectory("kelvora-server-test-").FullName;
        var clock = new ManualClock();
        var server = await ReferenceServer.StartAsync(new ServerOptions
        {
            DataFolder = folder,
            Database = database,
            Time = clock,
            LogUploadQuota = logUploadQuota ?? LogUploadQuota.Default,
            Seed = DemoCompany.Seeder(DeviceSerial, FakePackages.Sample),
            SignInLimits = limits ?? new SignInLimits(),
        });
        return new TestServer(server, folder, database, clock);
    }

    /// <summary>
    /// A second instance of the same company, as behind a load balancer: same database and clock, its own data folder,
    /// and this one's packages folder as the shared package store. It leaves the database to this one.
    /// </summary>
    public async Task<TestServer> StartPeerAsync(SignInLimits? limits = null, Uri? publicUrl = null)
    {
        var folder = Directory.CreateTempSubdirectory("kelvora-server-peer-").FullName;
        File.Copy(Path.Combine(Folder, Hosting.DataFolder.DemoCredentialsFileName), Path.Combine(folder, Hosting.DataFolder.DemoCredentialsFileName));
        var server = await ReferenceServer.StartAsync(new ServerOptions
        {
            DataFolder = folder,
            Database = Database,
            PackagesFolder = Path.Combine(Folder, "packages"),
            Time = Clock,
            Seed = _ => throw new InvalidOperationException("A peer never seeds."),
            PublicUrl = publicUrl,
            SignInLimits = limits ?? new SignInLimits(),
        });
        return new TestServer(server, folder, database: null, Clock);
    }

    /// <summary>A fresh PostgreSQL database for the Postgres runs (skipping the test where none can start), null for SQLite.</summary>
    public static string? NewDatabase(TestDatabase kind)
    {
        if (kind == TestDatabase.Sqlite)
        {
            return null;
        }
        Skip.If(PostgresCluster.Shared is null, PostgresCluster.Unavailable);
        return PostgresCluster.Shared!.CreateDatabase();
    }

    public static void DropDatabase(string? database)
    {
        if (database is not null)
        {
            PostgresCluster.Shared!.DropDatabase(database);
        }
    }

    /// <summary>The sign-in identifier and password that the app sends for each kind of profile.</summary>
    public (string Email, string Password) SignInOf(ProfileKind kind) => kind switch
    {
        ProfileKind.User => (Credentials.Email, Credentials.Password),
        ProfileKind.Device => (DeviceSerial, ""),
        _ => (Credentials.Code, ""),
    };

    public Profile ProfileOf(ProfileKind kind) => Store.FindProfile(kind, SignInOf(kind).Email)!;

    public Task<HttpResponseMessage> PostJsonAsync(string path, string json) =>
        Http.PostAsync(path, new StringContent(json, Encoding.UTF8, "application/json"));

    public async Task<(HttpStatusCode Status, JsonElement Body)> SignInAsync(string email, string password)
    {
        using var response = await PostJsonAsync("/api/Token/login", JsonSerializer.Serialize(new { client_id = "1", grant_type = "password", email, password }));
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    public async Task<(HttpStatusCode Status, JsonElement Body)> RefreshAsync(string refreshToken)
    {
        using var response = await PostJsonAsync("/api/Token/auth",
            JsonSerializer.Serialize(new { grant_type = "refresh_token", refresh_token = refreshToken, client_id = "1" }));
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>Counts rows straight in the server's database, for what no endpoint shows (purged rows).</summary>
    public long CountRows(string table) => Convert.ToInt64(Sql($"SELECT COUNT(*) FROM {table}"));

    /// <summary>Runs SQL straight on the server's database, as another program writing to it would; its first value.</summary>
    public object? Sql(string sql)
    {
        using var connection = Server.Database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public async Task<string> TokenOf(ProfileKind kind)
    {
        var (email, password) = SignInOf(kind);
        var (status, body) = await SignInAsync(email, password);
        Assert.Equal(HttpStatusCode.OK, status);
        return body.GetProperty("token").GetString()!;
    }

    public Task<HttpResponseMessage> GetAsync(string path, string? token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return Http.SendAsync(request);
    }

    public async Task<(HttpStatusCode Status, string Text)> GetTextAsync(string path, string? token)
    {
        using var response = await GetAsync(path, token);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static IReadOnlyList<string> PropertyNames(JsonElement record) => record.EnumerateObject().Select(p => p.Name).ToList();

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        DropDatabase(Database);
        Directory.Delete(Folder, recursive: true);
    }
}
