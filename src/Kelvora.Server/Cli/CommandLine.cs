/*
 * Runs the server or one administration command, chosen by the first argument, and turns the
 * outcome into an exit code: 0 for success, 1 for a refused or failed operation, 2 for a misused
 * command line. RunAsync hands the remaining arguments to a command method, which parses them
 * against its own flag list, builds ServerOptions through CompanyOptions and works on a
 * CompanyStore. The add commands and set-active get that store from Open, which checks group names
 * first; serve and demo-credentials pass a seeder as well. Command methods report mistakes by
 * throwing, and RunAsync turns the expected exceptions into messages.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using Kelvora.Server.Security;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Cli;

/// <summary>The server's commands: run it, print the demo credentials, and administer a company's data folder.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Printed for help and after a usage error. The flags a command accepts are listed again in
    /// its Arguments.Parse call, so a new flag has to be added in both places.
    /// </summary>
    public const string Usage = """
        Usage:
          serve --data DIR [--urls http(s)://HOST:PORT[,...]] [--device-serial SERIAL]
                [--cert CERT.pem --key KEY.pem] [--database postgres://USER@HOST:PORT/DB] [--packages DIR]
                [--trusted-proxy IP]... [--public-url URL]
              Runs the server. A folder without a database is first seeded with the demo company, its sample
              catalogue and this machine as its device (or SERIAL). With --cert and --key (PEM files), https://
              addresses serve TLS; a server reachable from other machines needs it.
              Several instances share one company with --database (PostgreSQL, a postgres:// address or a
              connection string, the password in PGPASSWORD or ~/.pgpass) and --packages (a folder all of them
              read); behind a load balancer, --trusted-proxy names it, so that its X-Forwarded-For is the client,
              and --public-url is the balancer's address, for the links in the mails.
              Every command below takes --database and --packages too.
          demo-credentials --data DIR
              Prints the demo company's email=, password=, code= and device= lines (seeds the folder when it holds no database).
          add-user --data DIR --email EMAIL --password - --name NAME [--admin] [--group GROUP]...
              Reads the password from the standard input, for example: printf '%s\n' "$PASSWORD" | ... add-user ... --password -
              A password is never given on the command line, where other users of the machine can read it.
          add-device --data DIR --serial SERIAL --name NAME [--model MODEL] [--group GROUP]...
          add-code --data DIR --name LABEL [--code CODE] [--group GROUP]...
              Prints a new random code, or takes CODE: at least 10 characters of ABCDEFGHJKLMNPQRSTUVWXYZ23456789.
          add-group --data DIR --name NAME [--category CATEGORY]...
          add-category --data DIR --name NAME [--group GROUP]...
          add-package --data DIR --file PACKAGE.zip --name NAME --category CATEGORY [--category ...]
                      --width METRES --height METRES --depth METRES [--unit LABEL] [--platform PLATFORM]...
              The file must be a model package: a zip holding an asset archive (".asset"). Width, height and
              depth are the model's size along x, y and z.
          set-active --data DIR (--email EMAIL | --serial SERIAL | --code CODE) --active true|false
        """;

    /// <param name="stop">ends <c>serve</c> like Ctrl+C does</param>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, TextReader input, CancellationToken stop = default)
    {
        // A bare call counts as a mistake, so the usage goes to the error stream with code 2;
        // asking for help is a success and prints to the normal output.
        if (args.Count == 0 || args[0] is "help" or "--help" or "-h")
        {
            (args.Count == 0 ? error : output).WriteLine(Usage);
            return args.Count == 0 ? 2 : 0;
        }
        var rest = args.Skip(1).ToList();
        try
        {
            // ServeAsync is awaited inside the try, so a failure while the server starts or runs
            // reaches the catch blocks below like that of any other command.
            return args[0] switch
            {
                "serve" => await ServeAsync(rest, output, stop),
                "demo-credentials" => DemoCredentials(rest, output, error),
                "add-user" => AddUser(rest, output, input),
                "add-device" => AddDevice(rest, output),
                "add-code" => AddCode(rest, output),
                "add-group" => AddGroup(rest, output),
                "add-category" => AddCategory(rest, output),
                "add-package" => AddPackage(rest, output),
                "set-active" => SetActive(rest, output),
                var unknown => throw new UsageException($"Unknown command '{unknown}'."),
            };
        }
        catch (UsageException e)
        {
            error.WriteLine($"error: {e.Message}");
            error.WriteLine(Usage);
            return 2;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            // The command line was well formed but the work failed, so the message stands without
            // the usage text. Exception types outside the filter pass through to the caller.
            error.WriteLine($"error: {e.Message}");
            return 1;
        }
    }

    private static async Task<int> ServeAsync(IReadOnlyList<string> rest, TextWriter output, CancellationToken stop)
    {
        var args = Arguments.Parse(rest, [.. _companyFlags, "--urls", "--device-serial", "--cert", "--key", "--trusted-proxy", "--public-url"]);
        var urls = args.All("--urls").SelectMany(u => u.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)).ToList();
        var company = CompanyOptions(args);
        // Proxy addresses, public URL and certificate are all parsed while this object is built,
        // so a bad value ends the command before anything is seeded or started.
        var options = new ServerOptions
        {
            DataFolder = company.DataFolder,
            Database = company.Database,
            PackagesFolder = company.PackagesFolder,
            TrustedProxies = args.All("--trusted-proxy").Select(ProxyAddress).ToList(),
            PublicUrl = args.Optional("--public-url") is { } publicUrl ? PublicAddress(publicUrl) : null,
            Urls = urls,
            Certificate = Certificate(args),
            Seed = DemoCompany.SampleSeeder(args.Optional("--device-serial")),
        };
        // Completed by whichever comes first: Ctrl+C, a termination signal or the caller's token.
        // TrySetResult is used because a second of them may follow, and SetResult would then
        // throw.
        var stopped = new TaskCompletionSource();
        void Stop(PosixSignalContext context)
        {
            // Keeps the runtime from ending the process on the signal, so that the method can
            // return normally and dispose the server.
            context.Cancel = true;
            stopped.TrySetResult();
        }
        // The handlers are registered before the server starts, so a signal during start-up is
        // remembered and ends the wait at once. Being declared first, they are also disposed after
        // the server and still cover its shutdown.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        // A token that is already cancelled runs this callback immediately.
        using var stopRegistration = stop.Register(() => stopped.TrySetResult());

        // Has to be asked before StartAsync, which may create the database. With a shared database
        // the local file says nothing about whether the company exists, so no message is printed.
        if (options.Database is null && !new DataFolder(options.DataFolder).HasDatabase)
        {
            output.WriteLine($"Seeding the demo company and its sample catalogue in {Path.GetFullPath(options.DataFolder)}...");
        }
        await using var server = await ReferenceServer.StartAsync(options);
        output.WriteLine($"Kelvora server listening on {server.BaseAddress.GetLeftPart(UriPartial.Authority)} (data in {server.Store.Folder.Root}). Ctrl+C stops it.");
        output.WriteLine($"Password-reset mails are written to {server.Store.Folder.OutboxPath}: pass each link on to its addressee.");
        // Null when the folder has no usable credentials file, so a company other than the demo
        // prints nothing here.
        if (DemoCompany.ReadCredentials(options.DataFolder) is { } demo)
        {
            output.Write(demo.ForConsole());
        }
        // Holds the method open until a stop is requested; returning then disposes the server
        // through its await using.
        await stopped.Task;
        return 0;
    }

    /// <summary>The TLS certificate of --cert and --key (PEM), or none when neither is given.</summary>
    private static X509Certificate2? Certificate(Arguments args)
    {
        var (certificate, key) = (args.Optional("--cert"), args.Optional("--key"));
        if (certificate is null && key is null)
        {
            return null;
        }
        // Both-missing was handled above, so this catches exactly one of the two being given.
        if (certificate is null || key is null)
        {
            throw new UsageException("--cert and --key go together.");
        }
        try
        {
            return X509Certificate2.CreateFromPemFile(certificate, key);
        }
        catch (CryptographicException e)
        {
            // RunAsync does not catch CryptographicException, so it is rethrown as an
            // ArgumentException: the operator gets one line naming both files and exit code 1.
            throw new ArgumentException($"The certificate '{certificate}' with the key '{key}' cannot be used: {e.Message}", e);
        }
    }

    /// <summary>
    /// Notices and errors go to the error stream, which leaves the normal output with nothing but
    /// key=value lines for a script to read.
    /// </summary>
    private static int DemoCredentials(IReadOnlyList<string> rest, TextWriter output, TextWriter error)
    {
        var args = Arguments.Parse(rest, [.. _companyFlags]);
        var folder = args.Required("--data");
        var company = CompanyOptions(args);
        var options = new ServerOptions { DataFolder = folder, Database = company.Database, PackagesFolder = company.PackagesFolder, Seed = DemoCompany.SampleSeeder() };
        if (options.Database is null && !new DataFolder(folder).HasDatabase)
        {
            error.WriteLine($"No company in {Path.GetFullPath(folder)} yet: seeding the demo company.");
        }
        // Called for its effect, the store itself being unused: opening lets the seeder fill an
        // empty company, which writes the credentials file read next.
        ReferenceServer.OpenStore(options);
        // Reads the file in this data folder, even when --database names a shared database.
        var credentials = DemoCompany.ReadCredentials(folder);
        if (credentials is null)
        {
            error.WriteLine($"error: the company in {Path.GetFullPath(folder)} is not the demo company (no demo credentials there).");
            return 1;
        }
        output.WriteLine($"email={credentials.Email}");
        output.WriteLine($"password={credentials.Password}");
        output.WriteLine($"code={credentials.Code}");
        output.WriteLine($"device={credentials.DeviceSerial}");
        return 0;
    }

    private static int AddUser(IReadOnlyList<string> rest, TextWriter output, TextReader input)
    {
        // --admin stands in a separate list because it takes no value; Has reads it as present or
        // absent.
        var args = Arguments.Parse(rest, [.. _companyFlags, "--email", "--password", "--name", "--group"], ["--admin"]);
        var store = Open(args);
        // The flag is required, yet "-" is its one accepted value: it states that the password
        // comes from the standard input.
        if (args.Required("--password") != "-")
        {
            throw new UsageException("Give --password - and the password on the standard input: a command line is visible to every user of the machine.");
        }
        // Takes the first line without its line break; an input that ends at once gives an empty
        // password, which is passed on to the store.
        var password = input.ReadLine() ?? "";
        var profile = store.AddUser(args.Required("--email"), password, args.Required("--name"), args.Has("--admin"));
        // Comes after AddUser because membership is recorded by the sid that the new profile
        // brings back.
        JoinGroups(store, profile, args);
        output.WriteLine($"Added user {args.Required("--email")} (sid {profile.Sid}).");
        return 0;
    }

    private static int AddDevice(IReadOnlyList<string> rest, TextWriter output)
    {
        var args = Arguments.Parse(rest, [.. _companyFlags, "--serial", "--name", "--model", "--group"]);
        var store = Open(args);
        var profile = store.AddDevice(args.Required("--serial"), args.Required("--name"), args.Optional("--model") ?? "");
        JoinGroups(store, profile, args);
        output.WriteLine($"Added device {args.Required("--serial")} (sid {profile.Sid}).");
        return 0;
    }

    private static int AddCode(IReadOnlyList<string> rest, TextWriter output)
    {
        var args = Arguments.Parse(rest, [.. _companyFlags, "--code", "--name", "--group"]);
        var store = Open(args);
        // Kept in a variable because it is printed below: for a generated code, that line is how
        // the operator learns it.
        var code = args.Optional("--code") ?? AccessCode.New();
        var profile = store.AddCode(code, args.Required("--name"));
        JoinGroups(store, profile, args);
        output.WriteLine($"code={code}");
        return 0;
    }

    private static int AddGroup(IReadOnlyList<string> rest, TextWriter output)
    {
        var args = Arguments.Parse(rest, [.. _companyFlags, "--name", "--category"]);
        var store = Open(args);
        var name = args.Required("--name");
        // The group is created before the loop, since the grants refer to it by name.
        var sid = store.AddGroup(name);
        foreach (var category in args.All("--category"))
        {
            store.GrantCategory(name, category);
        }
        output.WriteLine($"Added group {name} (sid {sid}).");
        return 0;
    }

    private static int AddCategory(IReadOnlyList<string> rest, TextWriter output)
    {
        var args = Arguments.Parse(rest, [.. _companyFlags, "--name", "--group"]);
        var store = Open(args);
        var name = args.Required("--name");
        var sid = store.AddCategory(name);
        foreach (var group in args.All("--group"))
        {
            // GrantCategory takes the group first and the category second, so the new name is the
            // second argument here and the first one in AddGroup.
            store.GrantCategory(group, name);
        }
        output.WriteLine($"Added category {name} (sid {sid}).");
        return 0;
    }

    /// <summary>
    /// File, categories and numbers are checked before Open, so a mistake in them is reported
    /// without the store being touched.
    /// </summary>
    private static int AddPackage(IReadOnlyList<string> rest, TextWriter output)
    {
        var args = Arguments.Parse(rest, [.. _companyFlags, "--file", "--name", "--category", "--width", "--height", "--depth", "--unit", "--platform"]);
        var file = args.Required("--file");
        if (!File.Exists(file))
        {
            throw new UsageException($"No file '{file}'.");
        }
        var categories = args.All("--category");
        if (categories.Count == 0)
        {
            throw new UsageException("--category is required.");
        }
        var dimensions = new Dimensions(args.RequiredNumber("--width"), args.RequiredNumber("--height"), args.RequiredNumber("--depth"));
        // Without --unit the label is "m", and without any --platform the package is offered for
        // PackagePlatforms.All.
        var package = new NewPackage(args.Required("--name"), categories, dimensions, PackageSource.FromFile(file))
        {
            UniteLibelle = args.Optional("--unit") ?? "m",
            Platforms = args.All("--platform") is { Count: > 0 } platforms ? platforms : PackagePlatforms.All,
        };
        var store = Open(args);
        var sid = store.AddPackage(package);
        output.WriteLine($"Added package {package.Name} (sid {sid}).");
        return 0;
    }

    private static int SetActive(IReadOnlyList<string> rest, TextWriter output)
    {
        var args = Arguments.Parse(rest, [.. _companyFlags, "--email", "--serial", "--code", "--active"]);
        // Pairs each identifying flag with the kind of profile it looks up, and keeps the pairs
        // whose flag was given.
        var chosen = new[] { ("--email", ProfileKind.User), ("--serial", ProfileKind.Device), ("--code", ProfileKind.Code) }
            .Where(c => args.Optional(c.Item1) is not null)
            .ToList();
        // Refuses none as well as several: --email together with --code would leave it unclear
        // which profile is meant.
        if (chosen.Count != 1)
        {
            throw new UsageException("Give exactly one of --email, --serial or --code.");
        }
        var (flag, kind) = chosen[0];
        // Read before the store is opened, so a missing or malformed value fails first.
        var active = args.RequiredBoolean("--active");
        var store = Open(args);
        // An unknown profile is an ArgumentException and ends with code 1, whereas a wrong choice
        // of flags above ends with code 2.
        var profile = store.FindProfile(kind, args.Required(flag)) ?? throw new ArgumentException($"No profile with {flag} {args.Required(flag)}.");
        store.SetActive(profile.Sid, active);
        output.WriteLine($"{profile.Name} is now {(active ? "active" : "inactive")}.");
        return 0;
    }

    /// <summary>Opens the folder's company, first checking that the groups named on the command line exist, so nothing is half added.</summary>
    private static CompanyStore Open(Arguments args)
    {
        var store = ReferenceServer.OpenStore(CompanyOptions(args));
        // Finds the first unknown name, so with several wrong groups the message mentions one. For
        // a command line without --group there is nothing to check.
        var missing = args.All("--group").FirstOrDefault(g => !store.HasGroup(g));
        return missing is null ? store : throw new ArgumentException($"Unknown group '{missing}'.");
    }

    /// <summary>
    /// Spread into the flag list of every command, so a flag added here is accepted everywhere and
    /// needs handling in CompanyOptions.
    /// </summary>
    private static readonly string[] _companyFlags = ["--data", "--database", "--packages"];

    /// <summary>
    /// The data folder, and the shared database and package store of an instance among several. The database comes from
    /// --database or KELVORA_DATABASE; its password never from the command line, where every user of the machine sees
    /// it, but from PGPASSWORD, ~/.pgpass or KELVORA_DATABASE.
    /// </summary>
    private static ServerOptions CompanyOptions(Arguments args)
    {
        var database = args.Optional("--database");
        // Applies to the flag's value alone; an address from the environment, read below, may
        // carry a password.
        if (database is not null && HasPassword(database))
        {
            throw new UsageException("Leave the password out of --database: give it in PGPASSWORD or ~/.pgpass, or the whole address in KELVORA_DATABASE.");
        }
        // The flag wins over the environment, and an empty variable counts as unset. Null then
        // stands for the SQLite file in the data folder.
        database ??= Environment.GetEnvironmentVariable("KELVORA_DATABASE") is { Length: > 0 } fromEnvironment ? fromEnvironment : null;
        return new ServerOptions { DataFolder = args.Required("--data"), Database = database, PackagesFolder = args.Optional("--packages") };
    }

    private static bool HasPassword(string database) =>
        Uri.TryCreate(database, UriKind.Absolute, out var uri) && uri.Scheme.StartsWith("postgres", StringComparison.OrdinalIgnoreCase)
            ? uri.UserInfo.Contains(':')
            : database.Split(';').Any(part => part.Split('=')[0].Trim().Replace(" ", "").Equals("password", StringComparison.OrdinalIgnoreCase));

    private static Uri PublicAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
            ? uri
            : throw new UsageException($"--public-url needs an address such as https://kelvora.example.com, not '{text}'.");

    /// <summary>
    /// Accepts literal IPv4 or IPv6 addresses; a host name is refused, not resolved.
    /// </summary>
    private static System.Net.IPAddress ProxyAddress(string text) =>
        System.Net.IPAddress.TryParse(text, out var address) ? address : throw new UsageException($"--trusted-proxy needs an IP address, not '{text}'.");

    /// <summary>
    /// Runs once the profile exists and relies on Open having verified the group names.
    /// </summary>
    private static void JoinGroups(CompanyStore store, Profile profile, Arguments args)
    {
        foreach (var group in args.All("--group"))
        {
            store.AddToGroup(group, profile.Sid);
        }
    }
}
