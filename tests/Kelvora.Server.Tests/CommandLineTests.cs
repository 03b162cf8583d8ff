/*
 * Runs the server's command line in process and checks its exit codes, its printed text and what
 * it leaves in a data folder. Each test case gets a new temporary folder, which Dispose deletes,
 * and successive commands of one test share state through it. RunAsync and RunWithInputAsync
 * capture the output and supply the standard input. Several tests then start a ReferenceServer on
 * the same folder, or open its store, to see what the commands wrote. The TLS test keeps serve
 * running in the background, reads its address from the banner and ends it by cancellation.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kelvora.Engine.Platform;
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
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file would make the delete below fail. The call clears the pools of the
        // whole process, not just this test's.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Demo_credentials_are_generated_once_per_folder_and_sign_in_to_the_served_company()
    {
        var (first, printed, _) = await RunAsync("demo-credentials", "--data", _folder);
        var (second, printedAgain, _) = await RunAsync("demo-credentials", "--data", _folder);

        Assert.Equal((0, 0), (first, second));
        // Equal output from the second run shows that the credentials were read back from the
        // folder and not generated anew.
        Assert.Equal(printed, printedAgain);
        var lines = printed.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["email", "password", "code", "device"], lines.Select(l => l.Split('=')[0]));
        // The limit of 2 splits at the first "=" alone, so a value that contains the sign stays
        // whole: "password=a=b" gives "a=b".
        var values = lines.ToDictionary(l => l.Split('=', 2)[0], l => l.Split('=', 2)[1]);
        Assert.Equal(DemoCompany.UserEmail, values["email"]);

        // The seed callback throws, so the server starts only if it finds the folder already
        // seeded by the command.
        await using var server = await ReferenceServer.StartAsync(new ServerOptions { DataFolder = _folder, Seed = _ => throw new InvalidOperationException("seeded twice") });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // A code signs in through the email field with an empty password, as device serials do in
        // the other tests.
        foreach (var (email, password) in new[] { (values["email"], values["password"]), (values["code"], "") })
        {
            Assert.NotEmpty(await TokenAsync(http, email, password));
        }
    }

    [Fact]
    public async Task A_fresh_folder_holds_the_sample_catalogue_and_this_machine_as_the_device_the_app_presents()
    {
        Assert.Equal(0, (await RunAsync("demo-credentials", "--data", _folder)).Exit);

        await using var server = await ReferenceServer.StartAsync(new ServerOptions { DataFolder = _folder });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // What the app sends as its serial on this machine.
        var token = await TokenAsync(http, MachineIdentity.DeviceSerial(), "");
        // A lower bound, so the sample catalogue can grow without breaking the test.
        Assert.True(await CatalogueSizeAsync(http, token) >= 10);
    }

    [Fact]
    public async Task Serve_speaks_tls_with_the_given_pem_files_and_its_banner_names_the_demo_sign_ins()
    {
        var (certificatePath, keyPath, certificate) = SelfSignedCertificate();
        using var stop = new CancellationTokenSource();
        // Serve writes from another task while the test reads. It gets the synchronised wrapper,
        // and the inner writer is kept because its ToString returns the text so far.
        var output = new StringWriter();
        var synchronisedOutput = TextWriter.Synchronized(output);
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // banner. The task is not awaited here because serve runs until the token is cancelled.
        var serve = CommandLine.RunAsync(["serve", "--data", _folder, "--urls", "https://127.0.0.1:0", "--cert", certificatePath, "--key", keyPath, "--device-serial", "KV-TLS-TEST"],
            synchronisedOutput, TextWriter.Null, TextReader.Null, stop.Token);
        try
        {
            var banner = await BannerAsync(output, synchronisedOutput, serve);
            var address = System.Text.RegularExpressions.Regex.Match(banner, "listening on (https://[^ ]+)").Groups[1].Value;
            var credentials = DemoCompany.ReadCredentials(_folder)!;
            Assert.Contains(credentials.Email, banner);
            Assert.Contains(credentials.Password, banner);
            Assert.Contains(credentials.Code, banner);
            Assert.Contains("KV-TLS-TEST", banner);

            using var http = new HttpClient(new SocketsHttpHandler { SslOptions = TrustOnly(certificate) }) { BaseAddress = new Uri(address) };
            // Signing in with the serial given as --device-serial shows that serve registered it
            // as a device, besides printing it.
            var token = await TokenAsync(http, "KV-TLS-TEST", "");
            using var request = new HttpRequestMessage(HttpMethod.Get, "/api/Synchro/Modeles") { Headers = { Authorization = new("Bearer", token) } };
            using var catalogue = await http.SendAsync(request);
            var entries = System.Text.Json.JsonDocument.Parse(await catalogue.Content.ReadAsStringAsync()).RootElement;
            // The package addresses inside the answer must carry the https scheme too, not just
            // the address the client called.
            Assert.StartsWith("https://", entries[0].GetProperty("urlFileNameAndroid").GetString());
        }
        finally
        {
            // Runs even when an assertion above failed, so serve does not outlive the test.
            // Cancellation counts as a normal end, hence exit code 0.
            await stop.CancelAsync();
            Assert.Equal(0, await serve);
        }
    }

    /// <summary>
    /// "@" stands for the test's folder. A certificate without its key exits with 2, while https
    /// with neither option, or with paths to files that do not exist, exits with 1.
    /// </summary>
    [Theory]
    [InlineData(1, "--urls", "https://127.0.0.1:0")]
    [InlineData(2, "--urls", "https://127.0.0.1:0", "--cert", "@/cert.pem")]
    [InlineData(1, "--urls", "https://127.0.0.1:0", "--cert", "@/missing.pem", "--key", "@/missing.key")]
    public async Task Serve_refuses_tls_without_a_usable_certificate(int expectedExit, params string[] args)
    {
        var (exit, _, error) = await RunAsync(["serve", "--data", _folder, .. args.Select(a => a.Replace("@", _folder))]);

        Assert.Equal(expectedExit, exit);
        Assert.StartsWith("error: ", error);
    }

    [Fact]
    public async Task Admin_commands_build_a_company_whose_code_sees_its_group_s_package()
    {
        // The package lies beside the data folder, so Dispose does not remove it and the finally
        // block must. The GUID keeps runs that share the temporary directory apart.
        var package = Path.Combine(_folder, "..", $"chaise-{Guid.NewGuid():N}.zip");
        await File.WriteAllBytesAsync(package, FakePackages.Zip("chaise"));
        try
        {
            // The order matters: the category must exist before the group that names it, and the
            // group before the user, device and code that join it.
            Assert.Equal(0, (await RunAsync("add-category", "--data", _folder, "--name", "Cuisine")).Exit);
            Assert.Equal(0, (await RunAsync("add-group", "--data", _folder, "--name", "Cuisinistes", "--category", "Cuisine")).Exit);
            // "-" makes the command read the password from standard input, where RunAsync supplies
            // one.
            Assert.Equal(0, (await RunAsync("add-user", "--data", _folder, "--email", "chef@example.org", "--password", "-", "--name", "Chef", "--group", "Cuisinistes")).Exit);
            Assert.Equal(0, (await RunAsync("add-device", "--data", _folder, "--serial", "TAB-01", "--name", "Tablette", "--group", "Cuisinistes")).Exit);
            var (codeExit, codeOutput, _) = await RunAsync("add-code", "--data", _folder, "--name", "Salon de l'habitat", "--group", "Cuisinistes");
            Assert.Equal(0, codeExit);
            Assert.Equal(0, (await RunAsync("add-package", "--data", _folder, "--file", package, "--name", "Chaise", "--category", "Cuisine",
                "--width", "0.45", "--height", "0.5", "--depth", "0.9")).Exit);

            var store = ReferenceServer.OpenStore(new ServerOptions { DataFolder = _folder });
            // The command prints a single "name=value" line, and the part after the first "=" is
            // the generated code.
            var code = codeOutput.Trim().Split('=', 2)[1];
            // At least ten characters from an alphabet without I, O, 0 and 1, which are easy to
            // confuse when a code is read aloud or typed.
            Assert.Matches("^[A-HJ-NP-Z2-9]{10,}$", code);
            Assert.NotNull(store.FindProfile(ProfileKind.Code, code));
            Assert.NotNull(store.FindProfile(ProfileKind.Device, "TAB-01"));
            // Building a company with the admin commands must not bring the demo company's
            // credentials file with it.
            Assert.False(File.Exists(Path.Combine(_folder, "demo-credentials.txt")));
            Assert.Equal(0, (await RunAsync("set-active", "--data", _folder, "--serial", "TAB-01", "--active", "false")).Exit);
            // This store was opened before set-active ran, so it must read the change that the
            // command wrote through a store of its own.
            Assert.False(store.FindProfile(ProfileKind.Device, "TAB-01")!.IsActif);
        }
        finally
        {
            File.Delete(package);
        }
    }

    /// <summary>
    /// Code 2 marks a command line that is wrong in itself, such as an unknown option, a missing
    /// value or a secret given literally. Code 1 marks a well-formed request that is refused, such
    /// as an unknown group. Of the refused codes, ABC234 has six characters, ABCDEFGH10 contains 1
    /// and 0, and abcdefghjk is in lower case, so none fits the pattern that generated codes
    /// follow.
    /// </summary>
    [Theory]
    [InlineData(2, "no-such-command")]
    [InlineData(2, "add-user", "--data", "@", "--email", "a@b.example", "--name", "A")]
    [InlineData(2, "add-user", "--data", "@", "--email")]
    [InlineData(2, "add-group", "--data", "@", "--name", "G", "--colour", "red")]
    [InlineData(2, "add-package", "--data", "@", "--file", "/no/such/file.zip", "--name", "N", "--category", "C", "--largeur", "1", "--longueur", "1", "--profondeur", "1")]
    [InlineData(2, "add-package", "--data", "@", "--file", "@/kelvora.db", "--name", "N", "--category", "C", "--width", "wide", "--height", "1", "--depth", "1")]
    [InlineData(2, "add-package", "--data", "@", "--file", "@/kelvora.db", "--name", "N", "--category", "C", "--largeur", "1", "--longueur", "1", "--profondeur", "1")]
    [InlineData(2, "set-active", "--data", "@", "--email", "a@b.example", "--serial", "S", "--active", "true")]
    [InlineData(2, "add-user", "--data", "@", "--email", "a@b.example", "--password", "a-long-password", "--name", "A")]
    [InlineData(2, "add-group", "--data", "@", "--name", "G", "--database", "Host=127.0.0.1;Username=kelvora;Password=visible-to-all")]
    [InlineData(2, "serve", "--data", "@", "--trusted-proxy", "balancer.example")]
    [InlineData(2, "serve", "--data", "@", "--public-url", "kelvora.example")]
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

    [Fact]
    public async Task Add_package_refuses_a_file_that_is_not_a_model_package()
    {
        // The category is created first, so that the refusal below comes from the file's content
        // and not from an unknown category.
        Assert.Equal(0, (await RunAsync("add-category", "--data", _folder, "--name", "Cuisine")).Exit);
        var notAPackage = Path.Combine(_folder, "notes.zip");
        // A readable zip with the wrong content, so the check has to look inside the archive and
        // cannot stop at the format.
        await File.WriteAllBytesAsync(notAPackage, FakePackages.ZipOf(("notes.txt", [1, 2, 3])));

        var (exit, _, error) = await RunAsync("add-package", "--data", _folder, "--file", notAPackage, "--name", "Notes", "--category", "Cuisine",
            "--width", "1", "--height", "1", "--depth", "1");

        Assert.Equal(1, exit);
        Assert.Contains("asset archive", error);
    }

    /// <summary>
    /// Signs in and returns the bearer token, failing the test on any status but 200. For a code or
    /// a device, the code or serial goes in as email with an empty password.
    /// </summary>
    private static async Task<string> TokenAsync(HttpClient http, string email, string password)
    {
        var body = System.Text.Json.JsonSerializer.Serialize(new { client_id = "1", grant_type = "password", email, password });
        using var response = await http.PostAsync("/api/Token/login", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
    }

    private static async Task<int> CatalogueSizeAsync(HttpClient http, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/Synchro/Modeles") { Headers = { Authorization = new("Bearer", token) } };
        using var response = await http.SendAsync(request);
        return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetArrayLength();
    }

    /// <summary>Everything serve printed once its banner is complete.</summary>
    private static async Task<string> BannerAsync(StringWriter output, TextWriter writer, Task<int> serve)
    {
        // 600 rounds with a pause of 100 ms give serve about a minute to print its banner.
        for (var waited = 0; waited < 600; waited++)
        {
            string text;
            // The synchronised writer locks itself while it writes.
            lock (writer)
            {
                text = output.ToString();
            }
            // "device:" is taken as the sign that the banner is complete. An early end of serve
            // leaves the loop as well, and the assertion then fails at once with the printed text
            // instead of after the full wait.
            if (text.Contains("device:", StringComparison.Ordinal) || serve.IsCompleted)
            {
                Assert.False(serve.IsCompleted, $"serve ended: {text}");
                return text;
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("serve printed no banner within a minute.");
    }

    /// <summary>
    /// Writes a short-lived certificate and its key as PEM files in the test's folder, and returns
    /// the certificate so the client can trust exactly that one.
    /// </summary>
    private (string CertificatePath, string KeyPath, X509Certificate2 Certificate) SelfSignedCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The client connects to an IP address, and the TLS name check looks for it among the
        // subject alternative names.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Valid from a day ago until tomorrow, so small clock differences do not matter.
        var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var certificatePath = Path.Combine(_folder, "cert.pem");
        var keyPath = Path.Combine(_folder, "key.pem");
        File.WriteAllText(certificatePath, certificate.ExportCertificatePem());
        File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
        return (certificatePath, keyPath, certificate);
    }

    /// <summary>A client that trusts this one certificate and no other.</summary>
    private static SslClientAuthenticationOptions TrustOnly(X509Certificate2 certificate)
    {
        // CustomRootTrust replaces the system's roots with the store filled below. Revocation is
        // not checked because a self-signed certificate made here has no issuer to ask.
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(certificate);
        return new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
    }

    [Fact]
    public async Task A_password_is_read_from_the_standard_input_and_never_taken_from_the_command_line()
    {
        // Three attempts for one address: a literal password is a usage error (2), "short" from
        // standard input is refused (1), and the longer piped one is accepted (0).
        var (literal, _, literalError) = await RunAsync("add-user", "--data", _folder, "--email", "a@b.example", "--password", "visible-in-ps", "--name", "A");
        var (tooShort, _, _) = await RunWithInputAsync("short\n", "add-user", "--data", _folder, "--email", "a@b.example", "--password", "-", "--name", "A");
        var (piped, _, _) = await RunWithInputAsync("read-from-stdin\n", "add-user", "--data", _folder, "--email", "a@b.example", "--password", "-", "--name", "A");
        var (_, help, _) = await RunAsync("--help");

        Assert.Equal((2, 1, 0), (literal, tooShort, piped));
        Assert.Contains("--password -", literalError);
        Assert.Contains("--password -", help);
        Assert.DoesNotContain("PASSWORD|-", help);
        await using var server = await ReferenceServer.StartAsync(new ServerOptions { DataFolder = _folder });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The sign-in proves that the piped line was stored as the password without its line
        // break. Unlike TokenAsync, it sends neither client_id nor grant_type and leaves
        // StringContent's default text/plain type, and must still succeed.
        using var signIn = await http.PostAsync("/api/Token/login", new StringContent("{\"email\":\"a@b.example\",\"password\":\"read-from-stdin\"}"));
        Assert.Equal(HttpStatusCode.OK, signIn.StatusCode);
    }

    /// <summary>
    /// Supplies a password of acceptable length on standard input, so commands with "--password -"
    /// work without each test providing one.
    /// </summary>
    private static Task<(int Exit, string Output, string Error)> RunAsync(params string[] args) => RunWithInputAsync("a-long-password\n", args);

    /// <summary>
    /// Calls the command line directly, without a new process, and returns the exit code with the
    /// two captured streams.
    /// </summary>
    private static async Task<(int Exit, string Output, string Error)> RunWithInputAsync(string input, params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await CommandLine.RunAsync(args, output, error, new StringReader(input));
        return (exit, output.ToString(), error.ToString());
    }
}
