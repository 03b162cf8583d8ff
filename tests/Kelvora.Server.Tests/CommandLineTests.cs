using System.Net;
using Kelvora.Server.Cli;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-cli-test-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Demo_credentials_are_generated_once_per_folder_and_sign_in_to_the_served_company()
    {
        var (first, printed, _) = await RunAsync("demo-credentials", "--data", _folder);
        var (second, printedAgain, _) = await RunAsync("demo-credentials", "--data", _folder);

        Assert.Equal((0, 0), (first, second));
        Assert.Equal(printed, printedAgain);
        var lines = printed.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["email", "password", "code"], lines.Select(l => l.Split('=')[0]));
        var values = lines.ToDictionary(l => l.Split('=', 2)[0], l => l.Split('=', 2)[1]);
        Assert.Equal(DemoCompany.UserEmail, values["email"]);

        await using var server = await ReferenceServer.StartAsync(new ServerOptions { DataFolder = _folder, Seed = _ => throw new InvalidOperationException("seeded twice") });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        foreach (var body in new[] { $"{{\"email\":\"{values["email"]}\",\"password\":\"{values["password"]}\"}}", $"{{\"email\":\"{values["code"]}\",\"password\":\"\"}}" })
        {
            using var response = await http.PostAsync("/api/Token/login", new StringContent(body));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
    }

    [Fact]
    public async Task Admin_commands_build_a_company_whose_code_sees_its_group_s_package()
    {
        var package = Path.Combine(_folder, "..", $"chaise-{Guid.NewGuid():N}.zip");
        await File.WriteAllBytesAsync(package, FakePackages.Zip("chaise"));
        try
        {
            Assert.Equal(0, (await RunAsync("add-category", "--data", _folder, "--name", "Cuisine")).Exit);
            Assert.Equal(0, (await RunAsync("add-group", "--data", _folder, "--name", "Cuisinistes", "--category", "Cuisine")).Exit);
            Assert.Equal(0, (await RunAsync("add-user", "--data", _folder, "--email", "chef@example.org", "--password", "-", "--name", "Chef", "--group", "Cuisinistes")).Exit);
            Assert.Equal(0, (await RunAsync("add-device", "--data", _folder, "--serial", "TAB-01", "--name", "Tablette", "--group", "Cuisinistes")).Exit);
            var (codeExit, codeOutput, _) = await RunAsync("add-code", "--data", _folder, "--name", "Salon de l'habitat", "--group", "Cuisinistes");
            Assert.Equal(0, codeExit);
            Assert.Equal(0, (await RunAsync("add-package", "--data", _folder, "--file", package, "--name", "Chaise", "--category", "Cuisine",
                "--largeur", "0.45", "--longueur", "0.5", "--profondeur", "0.9")).Exit);

            var store = ReferenceServer.OpenStore(new ServerOptions { DataFolder = _folder });
            var code = codeOutput.Trim().Split('=', 2)[1];
            Assert.Matches("^[A-HJ-NP-Z2-9]{10,}$", code);
            Assert.NotNull(store.FindProfile(ProfileKind.Code, code));
            Assert.NotNull(store.FindProfile(ProfileKind.Device, "TAB-01"));
            Assert.False(File.Exists(Path.Combine(_folder, "demo-credentials.txt")));
            Assert.Equal(0, (await RunAsync("set-active", "--data", _folder, "--serial", "TAB-01", "--active", "false")).Exit);
            Assert.False(store.FindProfile(ProfileKind.Device, "TAB-01")!.IsActif);
        }
        finally
        {
            File.Delete(package);
        }
    }

    [Theory]
    [InlineData(2, "no-such-command")]
    [InlineData(2, "add-user", "--data", "@", "--email", "a@b.example", "--name", "A")]
    [InlineData(2, "add-user", "--data", "@", "--email")]
    [InlineData(2, "add-group", "--data", "@", "--name", "G", "--colour", "red")]
    [InlineData(2, "add-package", "--data", "@", "--file", "/no/such/file.zip", "--name", "N", "--category", "C", "--largeur", "1", "--longueur", "1", "--profondeur", "1")]
    [InlineData(2, "add-package", "--data", "@", "--file", "@/kelvora.db", "--name", "N", "--category", "C", "--largeur", "wide", "--longueur", "1", "--profondeur", "1")]
    [InlineData(2, "set-active", "--data", "@", "--email", "a@b.example", "--serial", "S", "--active", "true")]
    [InlineData(1, "add-user", "--data", "@", "--email", "a@b.example", "--password", "short", "--name", "A")]
    [InlineData(1, "add-category", "--data", "@", "--name", "Bad]name")]
    [InlineData(1, "add-code", "--data", "@", "--name", "Visiteurs", "--group", "No such group")]
    [InlineData(1, "add-code", "--data", "@", "--name", "Visiteurs", "--code", "ABC234")]
    [InlineData(1, "add-code", "--data", "@", "--name", "Visiteurs", "--code", "ABCDEFGH10")]
    [InlineData(1, "add-code", "--data", "@", "--name", "Visiteurs", "--code", "abcdefghjk")]
    [InlineData(1, "add-category", "--data", "@", "--name", "Jardin", "--group", "No such group")]
    public async Task Bad_arguments_print_an_error_and_exit_non_zero(int expectedExit, params string[] args)
    {
        var (exit, _, error) = await RunAsync(args.Select(a => a.Replace("@", _folder)).ToArray());

        Assert.Equal(expectedExit, exit);
        Assert.StartsWith("error: ", error);
    }

    private static async Task<(int Exit, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await CommandLine.RunAsync(args, output, error, new StringReader("a-long-password\n"));
        return (exit, output.ToString(), error.ToString());
    }
}
